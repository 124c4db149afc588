using System.Diagnostics;
using System.Globalization;

namespace GameFrameWork;

/// <summary>
/// Where a download is written until it is whole: a file of this process's own beside the target, so two
/// processes on one data folder never write into each other's download. The last one to finish renames its
/// whole file into place.
/// </summary>
internal static class PartialFile
{
    private const string Suffix = ".partial";

    public static string For(string savePath) => $"{savePath}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}{Suffix}";

    /// <summary>Deletes the partial files of this target left by processes that have ended, killed mid-download.</summary>
    public static void DeleteLeftovers(string savePath)
    {
        var folder = Path.GetDirectoryName(savePath)!;
        var prefix = Path.GetFileName(savePath) + ".";
        foreach (var path in Directory.EnumerateFiles(folder, prefix + "*" + Suffix))
        {
            var owner = Path.GetFileName(path)[prefix.Length..^Suffix.Length];
            if (int.TryParse(owner, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id != Environment.ProcessId && !IsRunning(id))
            {
                File.Delete(path);
            }
        }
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
