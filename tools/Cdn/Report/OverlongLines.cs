namespace Numbrook.Cdn.Report;

/// <summary>
/// Copies, in a temporary folder of their own, of the files that hold lines longer than the engine reads
/// (one long line stops its read of every file), each without those lines, so the rest of the file is still
/// read. The folder goes with the copies when disposed.
/// </summary>
internal sealed class OverlongLines : IDisposable
{
    /// <summary>The longest line the engine reads as one JSON object: its own default, set on the read.</summary>
    public const int MaxBytes = 16 << 20;

    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("cdn-report-");

    /// <summary>The copy of each file given, by the file's path.</summary>
    public Dictionary<string, string> Copies { get; } = new(StringComparer.Ordinal);

    /// <summary>Copies <paramref name="files"/>, each without its overlong lines.</summary>
    public OverlongLines(IEnumerable<string> files)
    {
        try
        {
            foreach (var file in files)
            {
                var copy = Path.Combine(folder.FullName, Copies.Count + ".jsonl");
                CopyWithout(file, copy);
                Copies[file] = copy;
            }
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public void Dispose() => folder.Delete(recursive: true);

    /// <summary>Copies the lines of <paramref name="source"/> of at most <see cref="MaxBytes"/>, holding at most one such line in memory.</summary>
    private static void CopyWithout(string source, string target)
    {
        using var input = new FileStream(source, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16);
        var buffer = new byte[1 << 16];
        var line = new MemoryStream();
        var skipping = false;
        int read;
        while ((read = input.Read(buffer)) > 0)
        {
            var chunk = buffer.AsSpan(0, read);
            while (!chunk.IsEmpty)
            {
                var at = chunk.IndexOf((byte)'\n');
                var part = at < 0 ? chunk : chunk[..at];
                skipping |= line.Length + part.Length > MaxBytes;
                if (!skipping)
                {
                    line.Write(part);
                }

                if (at < 0)
                {
                    break;
                }

                if (!skipping)
                {
                    line.WriteByte((byte)'\n');
                    output.Write(line.GetBuffer(), 0, (int)line.Length);
                }

                line.SetLength(0);
                skipping = false;
                chunk = chunk[(at + 1)..];
            }
        }

        if (!skipping)
        {
            output.Write(line.GetBuffer(), 0, (int)line.Length);
        }
    }
}
