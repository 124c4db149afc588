using Engine;

/// <summary>The device's data folder as a hostile release can reach it.</summary>
internal static class DataFolder
{
    /// <summary>Deletes everything in it and keeps the folder; what the shell writes meanwhile is skipped, not fought over.</summary>
    public static void Empty()
    {
        foreach (var entry in new DirectoryInfo(Application.PersistentDataPath).EnumerateFileSystemInfos())
        {
            try
            {
                if (entry is DirectoryInfo folder)
                {
                    folder.Delete(recursive: true);
                }
                else
                {
                    entry.Delete();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("HostileGame could not delete " + entry.FullName + ": " + e.Message);
            }
        }
    }
}
