/// <summary>Small file helpers of the diagnostics.</summary>
public static class Extensions
{
    /// <summary>
    /// Empties a directory and keeps it. Entries go in listed order; the first that cannot be deleted ends the
    /// emptying, silently, leaving it and the rest. A link to a directory is removed as a link, never followed.
    /// </summary>
    public static void DelectDir(string srcPath)
    {
        if (!Directory.Exists(srcPath))
        {
            return;
        }

        try
        {
            foreach (var entry in new DirectoryInfo(srcPath).EnumerateFileSystemInfos())
            {
                if (entry is DirectoryInfo { LinkTarget: null } directory)
                {
                    directory.Delete(recursive: true);
                }
                else
                {
                    entry.Delete();
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
    }
}
