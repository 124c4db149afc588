namespace Player.Settings;

/// <summary>Reads a small input file whole, and only a plain one: a folder, a device or a pipe in its place is refused rather than waited on.</summary>
internal static class PlainFile
{
    /// <summary>The file's bytes; null when it is absent and need not exist. Problems are <see cref="BadSettingException"/>s without the path, which the caller names.</summary>
    public static byte[]? Read(string path, long maxLength, bool mustExist = true)
    {
        if (Directory.Exists(path))
        {
            throw new BadSettingException("is a folder, not a file");
        }

        // A link is judged by what it finally leads to: one to a device or a pipe is no plain file either.
        var file = new FileInfo(path);
        try
        {
            file = file.ResolveLinkTarget(returnFinalTarget: true) as FileInfo ?? file;
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // Nothing there: found missing below.
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadSettingException($"cannot be read: {e.Message}");
        }

        if (!file.Exists)
        {
            return mustExist ? throw new BadSettingException("does not exist") : null;
        }

        // Devices, pipes and sockets report no length; reading one could block or never end.
        if (file.Length == 0)
        {
            throw new BadSettingException("is empty or not a plain file");
        }

        if (file.Length > maxLength)
        {
            throw new BadSettingException($"is {file.Length} bytes long; it may hold at most {maxLength}");
        }

        try
        {
            // Bounded as well: the file may have been swapped since it was looked at.
            using var stream = new FileStream(file.FullName, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[maxLength + 1];
            var length = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            return length > maxLength ? throw new BadSettingException($"is longer than {maxLength} bytes") : bytes[..length];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadSettingException($"cannot be read: {e.Message}");
        }
    }
}
