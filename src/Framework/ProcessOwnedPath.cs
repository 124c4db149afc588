using System.Diagnostics;
using System.Globalization;

namespace GameFrameWork;

/// <summary>
/// Working files and folders one process owns on a data folder that other processes may share: the owner's
/// process id follows the name, so two processes never work in each other's, and what an ended process left
/// can be told from what a running one is still using.
/// </summary>
public static class ProcessOwnedPath
{
    /// <summary><paramref name="path"/> as this process's own, with an optional suffix after the owner.</summary>
    public static string For(string path, string suffix = "") =>
        $"{path}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}{suffix}";

    /// <summary>The entries of <paramref name="path"/> (files or folders, with the suffix) left by processes that have ended.</summary>
    public static IEnumerable<string> OfEndedProcesses(string path, string suffix = "", bool folders = false)
    {
        var parent = Path.GetDirectoryName(path)!;
        if (!Directory.Exists(parent))
        {
            return [];
        }

        var prefix = Path.GetFileName(path) + ".";
        var pattern = prefix + "*" + suffix;
        var entries = folders ? Directory.EnumerateDirectories(parent, pattern) : Directory.EnumerateFiles(parent, pattern);
        return entries.Where(entry =>
        {
            var owner = Path.GetFileName(entry)[prefix.Length..^suffix.Length];
            return int.TryParse(owner, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id != Environment.ProcessId && !IsRunning(id);
        }).ToList();
    }

    private static bool IsRunning(int id)
    {
        try
        {
            using var process = Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }
}
