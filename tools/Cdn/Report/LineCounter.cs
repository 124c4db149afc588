namespace Numbrook.Cdn.Report;

/// <summary>Counts the lines of a file as a JSON-lines reader sees them: a last line without its line break counts too.</summary>
internal static class LineCounter
{
    public static long Count(string path)
    {
        // Nothing of no length is opened: a pipe would block until someone writes to it.
        if (new FileInfo(path).Length == 0)
        {
            return 0;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[1 << 16];
        long lines = 0;
        var last = (byte)'\n';
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            lines += buffer.AsSpan(0, read).Count((byte)'\n');
            last = buffer[read - 1];
        }

        return last == '\n' ? lines : lines + 1;
    }
}
