/*
 * Builds a PlayerSettings from the argument list in two passes. Parse first searches the list for
 * a settings file and loads it, or starts from defaults, then walks the options from left to right
 * and replaces values. Options therefore win over the file wherever --settings stands among them.
 * Value moves the shared index past the word it consumes.
 */
using System.Globalization;

namespace Player;

/// <summary>Reads the Player's command line over the settings file it names (or the one beside the program).</summary>
public static class CommandLine
{
    public const string DefaultSettingsFile = "player-settings.json";

    public const string Usage = """
        Usage: Player [options]
          --headless              run without a window
          --data DIR              the device's private storage directory
          --cdn URL               hot-update CDN base URL
          --local-config URL      roll-out table URL of a local development server
          --language NAME         system language (English, German, ChineseTraditional, ...)
          --region CODE           current culture (en-GB, de-DE, ...)
          --device-id ID          device identifier
          --exit-after SECONDS    quit that many seconds after the game started (0 = right after)
          --screenshot FILE       with --exit-after: save the window's last frame as a PNG
          --dll-key KEY           16-character key of the assembly files
          --settings FILE         settings file (JSON with the same names); default player-settings.json beside the program
          --help                  this text
        """;

    /// <summary>The settings, or an error text that names the bad option.</summary>
    public static PlayerSettings Parse(IReadOnlyList<string> args)
    {
        var settingsFile = FindOption(args, "--settings") ?? Path.Combine(AppContext.BaseDirectory, DefaultSettingsFile);
        // A missing default file just gives the built-in defaults, but a file asked for with
        // --settings must exist, or a mistyped path would silently run with other settings.
        var settings = File.Exists(settingsFile) ? PlayerSettings.FromFile(settingsFile)
            : args.Contains("--settings") ? throw new ArgumentException($"Settings file {settingsFile} does not exist.")
            : new PlayerSettings();

        for (var i = 0; i < args.Count; i++)
        {
            var option = args[i];
            settings = option switch
            {
                "--headless" => settings with { Headless = true },
                "--data" => settings with { DataDirectory = Path.GetFullPath(Value(args, ref i)) },
                "--cdn" => settings with { CdnUrl = Value(args, ref i) },
                "--local-config" => settings with { LocalConfigUrl = Value(args, ref i) },
                "--language" => settings with { Language = Value(args, ref i) },
                "--region" => settings with { Region = Value(args, ref i) },
                "--device-id" => settings with { DeviceId = Value(args, ref i) },
                "--exit-after" => settings with { ExitAfterSeconds = Seconds(Value(args, ref i)) },
                "--dll-key" => settings with { DllKey = Value(args, ref i) },
                "--screenshot" => settings with { ScreenshotPath = Path.GetFullPath(Value(args, ref i)) },
                "--settings" => Skip(settings, args, ref i),
                _ => throw new ArgumentException($"Unknown option '{option}'."),
            };
        }

        return settings;
    }

    private static string? FindOption(IReadOnlyList<string> args, string name)
    {
        // Stops one short of the end, as the last argument has no value after it. The first match
        // wins, whereas other repeated options keep their last value.
        for (var i = 0; i < args.Count - 1; i++)
        {
            if (args[i] == name)
            {
                return args[i + 1];
            }
        }

        return null;
    }

    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // A word starting with two dashes counts as the next option, so '--cdn --headless' fails
        // here. One dash passes: '-1' reaches Seconds, which refuses it.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new ArgumentException($"Option '{args[i]}' needs a value.");
        }

        // Leaves i on the value, and the loop's i++ then steps to the next option: with '--cdn U
        // --headless', i goes 0, 1, 2.
        return args[++i];
    }

    private static PlayerSettings Skip(PlayerSettings settings, IReadOnlyList<string> args, ref int i)
    {
        // The file was loaded before the loop, so only the index has to move; otherwise the path
        // would be taken for an unknown option.
        Value(args, ref i);
        return settings;
    }

    /// <summary>
    /// The invariant culture reads '2.5' alike under any OS locale and refuses '2,5'. NaN is
    /// refused too, since NaN &gt;= 0 is false.
    /// </summary>
    private static double Seconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) && seconds >= 0
            ? seconds
            : throw new ArgumentException($"'--exit-after {text}' needs a number of seconds, 0 or more.");
}
