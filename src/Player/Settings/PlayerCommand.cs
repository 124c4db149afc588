using System.CommandLine;
using System.CommandLine.Invocation;
using Player.Run;

namespace Player.Settings;

/// <summary>The Player's command line: every setting as an option, over the settings file it names.</summary>
public static class PlayerCommand
{
    private static readonly Option<string> SettingsOption = new("--settings")
    {
        HelpName = "FILE",
        Description = $"Settings file: a JSON object with the settings' names (DataDirectory, ExitAfterSeconds, ...); default {SettingsFile.DefaultName} beside the program.",
    };

    /// <summary>Runs the Player for the command line, or prints the help; a bad option is a <see cref="BadSettingException"/>.</summary>
    public static int Invoke(IReadOnlyList<string> args)
    {
        var root = new RootCommand("Numbrook: the game's resident shell on an emulated Android device.");
        foreach (var setting in SettingTable.All)
        {
            root.Options.Add(setting.Option);
        }

        root.Options.Add(SettingsOption);
        root.SetAction(result => PlayerRun.Run(ToSettings(result)));

        var parsed = root.Parse(args);
        if (parsed.Action is ParseErrorAction)
        {
            throw new BadSettingException(parsed.Errors[0].Message + " (--help lists the options)");
        }

        return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    private static PlayerSettings ToSettings(ParseResult result) =>
        SettingTable.All.Aggregate(SettingsFile.Read(result.GetValue(SettingsOption)), (settings, setting) => setting.FromCommandLine(result, settings));
}
