namespace GameFrameWork;

/// <summary>
/// Where a download is written until it is whole: a file of this process's own beside the target, so two
/// processes on one data folder never write into each other's download. The last one to finish renames its
/// whole file into place.
/// </summary>
internal static class PartialFile
{
    private const string Suffix = ".partial";

    public static string For(string savePath) => ProcessOwnedPath.For(savePath, Suffix);

    /// <summary>Deletes the partial files of this target left by processes that have ended, killed mid-download.</summary>
    public static void DeleteLeftovers(string savePath)
    {
        foreach (var path in ProcessOwnedPath.OfEndedProcesses(savePath, Suffix))
        {
            File.Delete(path);
        }
    }
}
