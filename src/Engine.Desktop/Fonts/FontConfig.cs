using System.ComponentModel;
using System.Diagnostics;

namespace Engine.Desktop.Fonts;

/// <summary>Asks the operating system's fontconfig (fc-match) which installed font best serves a pattern.</summary>
internal static class FontConfig
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <summary>The best match for a fontconfig pattern, e.g. ":lang=zh-cn"; null when fontconfig is unavailable.</summary>
    public static FontMatch? Match(string pattern)
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in new[] { "-f", "%{file}\\n%{index}\\n%{family[0]}\\n%{lang}\\n", pattern })
        {
            start.ArgumentList.Add(argument);
        }

        try
        {
            using var process = Process.Start(start)!;
            var error = process.StandardError.ReadToEndAsync();
            var output = process.StandardOutput.ReadToEnd();
            if (!process.WaitForExit(Patience) || process.ExitCode != 0)
            {
                Log.Warning($"Fonts: fc-match {pattern} failed: {error.Result.Trim()}");
                return null;
            }

            var lines = output.Split('\n');
            return lines.Length >= 4 && lines[0].Length > 0 && int.TryParse(lines[1], out var index)
                ? new FontMatch(lines[0], index, lines[2], lines[3].Split('|').ToHashSet(StringComparer.Ordinal))
                : null;
        }
        catch (Win32Exception e)
        {
            Log.Error($"Fonts: fontconfig's fc-match could not be run ({e.Message}); no system font can be found.");
            return null;
        }
    }
}

/// <summary>One installed font face and the languages fontconfig says it covers.</summary>
internal sealed record FontMatch(string File, int Index, string Family, IReadOnlySet<string> Languages)
{
    public bool Covers(string language) => Languages.Contains(language);
}
