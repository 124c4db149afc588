using Player.Settings;

namespace Player.Run;

/// <summary>Makes sure the device's storage folders are there, and can be read and written, before anything is stored in them.</summary>
public static class DataDirectory
{
    /// <summary>The data folder, and beside it the folder of the shell's own records.</summary>
    public static void Prepare(string path)
    {
        Prepare(path, "data directory");
        Prepare(NativeSdk.DeviceProfile.ShellRecordsBeside(path), "shell records folder");
    }

    private static void Prepare(string path, string what)
    {
        try
        {
            Check(path);
        }
        catch (BadSettingException e)
        {
            throw e.For($"{what} {path}");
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
