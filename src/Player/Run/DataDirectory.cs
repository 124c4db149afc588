using Player.Settings;

namespace Player.Run;

/// <summary>Makes sure the device's storage folder is there, and can be read and written, before anything is stored in it.</summary>
public static class DataDirectory
{
    public static void Prepare(string path)
    {
        try
        {
            Check(path);
        }
        catch (BadSettingException e)
        {
            throw e.For($"data directory {path}");
        }
    }

    private static void Check(string path)
    {
        if (File.Exists(path))
        {
            throw new BadSettingException("is a file, not a folder");
        }

        try
        {
            Directory.CreateDirectory(path);
        }
        catch (PathTooLongException)
        {
            throw new BadSettingException("is too long for the file system");
        }
        catch (UnauthorizedAccessException)
        {
            throw new BadSettingException("cannot be created: no permission to create it there");
        }
        catch (IOException e)
        {
            throw new BadSettingException($"cannot be created: {e.Message}");
        }

        try
        {
            using var entries = Directory.EnumerateFileSystemEntries(path).GetEnumerator();
            entries.MoveNext();
        }
        catch (UnauthorizedAccessException)
        {
            throw new BadSettingException("cannot be read: no permission to list it");
        }
        catch (IOException e)
        {
            throw new BadSettingException($"cannot be read: {e.Message}");
        }

        // Stored settings, analytics and downloads are all written here: find out now, not mid-launch.
        CheckWritable(path);
    }

    /// <summary>Refuses a folder in which no file can be made.</summary>
    public static void CheckWritable(string path)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(path, $".write-check-{Environment.ProcessId}"), FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
        }
        catch (UnauthorizedAccessException)
        {
            throw new BadSettingException("is read-only: no permission to create files in it");
        }
        catch (IOException e)
        {
            throw new BadSettingException($"cannot be written: {e.Message}");
        }
    }
}
