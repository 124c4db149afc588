/*
 * Declares the options and runs the Player with what they give. Invoke parses the arguments, turns
 * a parse error into a BadSettingException, and otherwise lets the library run the chosen action:
 * the help, or PlayerRun.Run with the settings from ToSettings. Options made by Checked apply
 * their rule while parsing, so a bad value stops the run before the settings file is read.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.CommandLine.Parsing;
using System.Globalization;
using Engine;

namespace Player;

/// <summary>The Player's command line: its options, checked by the settings' rules, over the settings file it names.</summary>
public static class PlayerCommand
{
    private static readonly Option<bool> Headless = new("--headless") { Description = "Run without a window." };

    private static readonly Option<string> Data = Checked("--data", "DIR", "The device's private storage directory.",
        text => SettingRules.DataDirectory(text, Environment.CurrentDirectory));

    private static readonly Option<string> Cdn = new("--cdn") { HelpName = "URL", Description = "The hot-update CDN's base URL." };

    private static readonly Option<string> LocalConfig = new("--local-config") { HelpName = "URL", Description = "The roll-out table URL of a local development server." };

    private static readonly Option<SystemLanguage?> Language = Checked<SystemLanguage?>("--language", "NAME",
        "The system language (English, German, ChineseTraditional, ...); the OS locale's by default.", text => SettingRules.Language(text));

    private static readonly Option<CultureInfo> Region = Checked("--region", "CODE",
        "The current culture (en-GB, de-DE, ...); the OS locale's by default.", SettingRules.Region);

    private static readonly Option<string> DeviceId = new("--device-id") { HelpName = "ID", Description = "The device identifier; made once and kept in the data directory by default." };

    /// <summary>
    /// Nullable so that a missing option is told apart from 0: null keeps the file's value, while 0
    /// asks to quit right after the start. A plain double would give 0 in both cases.
    /// </summary>
    private static readonly Option<double?> ExitAfter = Checked<double?>("--exit-after", "SECONDS",
        $"Quit that many seconds after the game started (0 = right after, at most {SettingRules.MaxExitAfterSeconds.ToString(CultureInfo.InvariantCulture)}).",
        text => SettingRules.ExitAfterSeconds(text));

    private static readonly Option<string> Screenshot = Checked("--screenshot", "FILE", "With --exit-after: save the window's last frame as a PNG.",
        text => SettingRules.AbsolutePath(text, Environment.CurrentDirectory));

    private static readonly Option<string> DllKey = Checked("--dll-key", "KEY", "The 16-character key of the assembly files.", SettingRules.DllKey);

    private static readonly Option<string> Settings = new("--settings")
    {
        HelpName = "FILE",
        Description = $"Settings file: JSON with the settings' names (DataDirectory, ExitAfterSeconds, ...); default {SettingsFile.DefaultName} beside the program.",
    };

    /// <summary>Runs the Player for the command line, or prints the help; a bad option is a <see cref="BadSettingException"/>.</summary>
    public static int Invoke(IReadOnlyList<string> args)
    {
        var root = new RootCommand("Numbrook: the game's resident shell on an emulated Android device.")
        {
            Headless, Data, Cdn, LocalConfig, Language, Region, DeviceId, ExitAfter, Screenshot, DllKey, Settings,
        };
        // The settings are built inside the action, so asking for help does not read the settings
        // file.
        root.SetAction(result => PlayerRun.Run(ToSettings(result)));

        var parsed = root.Parse(args);
        // Left to itself, the library would print the errors and return an exit code. Throwing
        // before the action runs hands them to the caller instead, and only the first error is
        // reported.
        if (parsed.Action is ParseErrorAction)
        {
            throw new BadSettingException(parsed.Errors[0].Message + " (--help lists the options)");
        }

        // With the default handler off, exceptions from ToSettings or from the run reach the
        // caller; otherwise the library would catch and print them and return an error code.
        return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    private static PlayerSettings ToSettings(ParseResult result)
    {
        var file = SettingsFile.Read(result.GetValue(Settings)) ?? new PlayerSettings();
        // Settings not named below, such as WhiteList, keep the file's values. Headless is an OR,
        // so the command line can turn it on but not off. The others take the option when it is
        // given and fall back to the file when it is null.
        return file with
        {
            Headless = file.Headless || result.GetValue(Headless),
            DataDirectory = result.GetValue(Data) ?? file.DataDirectory,
            CdnUrl = result.GetValue(Cdn) ?? file.CdnUrl,
            LocalConfigUrl = result.GetValue(LocalConfig) ?? file.LocalConfigUrl,
            Language = result.GetValue(Language) ?? file.Language,
            Region = result.GetValue(Region) ?? file.Region,
            DeviceId = result.GetValue(DeviceId) ?? file.DeviceId,
            ExitAfterSeconds = result.GetValue(ExitAfter) ?? file.ExitAfterSeconds,
            ScreenshotPath = result.GetValue(Screenshot) ?? file.ScreenshotPath,
            DllKey = result.GetValue(DllKey) ?? file.DllKey,
        };
    }

    private static Option<T> Checked<T>(string name, string helpName, string description, Func<string, T> rule) => new(name)
    {
        HelpName = helpName,
        Description = description,
        CustomParser = result => Convert(name, result, rule),
    };

    private static T? Convert<T>(string name, ArgumentResult result, Func<string, T> rule)
    {
        try
        {
            // Single relies on the option taking exactly one value.
            return rule(result.Tokens.Single().Value);
        }
        catch (BadSettingException e)
        {
            // Recorded rather than thrown, so parsing completes and Invoke finds the error in the
            // result. The default returned next never becomes a setting, because the run is not
            // started.
            result.AddError(e.For(name).Message);
            return default;
        }
    }
}
