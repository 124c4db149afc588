namespace Numbrook.Cdn.Report;

/// <summary>
/// Counts the lines of a file as a JSON-lines reader sees them (a last line without its line break counts
/// too), and those longer than <see cref="OverlongLines.MaxBytes"/>, which the engine cannot read.
/// </summary>
internal static class LineCounter
{
    public static (long Lines, long Overlong) Count(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new byte[1 << 16];
        long lines = 0, overlong = 0, position = 0, lineStart = 0;
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            var chunk = buffer.AsSpan(0, read);
            for (var at = chunk.IndexOf((byte)'\n'); at >= 0; at = chunk.IndexOf((byte)'\n'))
            {
                var end = position + at;
                lines++;
                overlong += end - lineStart > OverlongLines.MaxBytes ? 1 : 0;
                lineStart = end + 1;
                position += at + 1;
                chunk = chunk[(at + 1)..];
            }

            position += chunk.Length;
        }

        return position > lineStart ? (lines + 1, overlong + (position - lineStart > OverlongLines.MaxBytes ? 1 : 0)) : (lines, overlong);
    }
}
