namespace Engine;

/// <summary>Whole-file writes that leave either the old file or the new one, never a torn mix.</summary>
public static class SafeFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(directory);
        var temporary = Path.Combine(directory, TemporaryPrefix(full) + $"{Guid.NewGuid():N}.tmp");
        try
        {
            // Held open (and so locked) until it has its final name, so a cleaner never takes it for a leftover.
            using var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.Delete);
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
            File.Move(temporary, full, overwrite: true);
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>Removes the temporary files that writes of <paramref name="path"/> killed midway left behind.</summary>
    public static void DeleteLeftovers(string path)
    {
        var full = Path.GetFullPath(path);
        var directory = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(directory))
        {
            return;
        }

        foreach (var leftover in Directory.EnumerateFiles(directory, TemporaryPrefix(full) + "*.tmp"))
        {
            try
            {
                // A write still in progress holds its file locked; only abandoned ones open here.
                using var probe = new FileStream(leftover, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
                File.Delete(leftover);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }
        }
    }

    private static string TemporaryPrefix(string fullPath) => $".{Path.GetFileName(fullPath)}.";
}
