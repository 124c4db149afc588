using System.Globalization;

namespace Numbrook.Serving.Collector;

/// <summary>
/// The collector's files, one per day (UTC) of arrival: "events-YYYY-MM-DD.jsonl". Lines are appended whole,
/// a batch in one write under the file's lock, so a killed server leaves at most a torn last line; the
/// folder is opened by one collector at a time, which first cuts such a torn line off.
/// </summary>
internal sealed class DayFiles : IDisposable
{
    public const string Prefix = "events-";
    public const string Extension = ".jsonl";

    /// <summary>The glob of every day file in the folder, for the report and the guard.</summary>
    public const string Pattern = Prefix + "*" + Extension;
    private const string LockFileName = ".collector.lock";
    private const string DayFormat = "yyyy-MM-dd";

    private readonly string folder;
    private readonly FileStream folderLock;
    private readonly object gate = new();
    private string? openDay;
    private FileStream? open;

    // Days are closed one after another, beside the appends.
    private Task closing = Task.CompletedTask;

    public DayFiles(string folder)
    {
        this.folder = Path.GetFullPath(folder);
        try
        {
            Directory.CreateDirectory(this.folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The events folder {this.folder} cannot be made ({e.Message}).", e);
        }

        try
        {
            folderLock = new FileStream(Path.Combine(this.folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (Engine.SharingViolation.Is(e))
        {
            throw new IOException($"Another collector is writing to {this.folder}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"The events folder {this.folder} cannot be written ({e.Message}).", e);
        }
    }

    /// <summary>The day files there are, oldest first; a link, pipe or device under a day file's name is refused before any is read.</summary>
    public IReadOnlyList<string> All() =>
        Directory.EnumerateFiles(folder, Pattern).Order(StringComparer.Ordinal).Select(Checked).ToList();

    public static string NameOf(DateTimeOffset time) =>
        Prefix + time.UtcDateTime.ToString(DayFormat, CultureInfo.InvariantCulture) + Extension;

    /// <summary>Whether <paramref name="name"/> is the name of a day file, as the stream index names them.</summary>
    public static bool IsDayFileName(string name) =>
        name.Length == Prefix.Length + DayFormat.Length + Extension.Length && name.StartsWith(Prefix, StringComparison.Ordinal) && name.EndsWith(Extension, StringComparison.Ordinal)
        && DateOnly.TryParseExact(name.AsSpan(Prefix.Length, DayFormat.Length), DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _);

    /// <summary>The whole lines of a day file from byte <paramref name="from"/> on (a torn last one left out).</summary>
    public static IEnumerable<byte[]> LinesFrom(string path, long from)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        file.Position = from;
        var buffer = new byte[1 << 16];
        var pending = new MemoryStream();
        for (int read; (read = file.Read(buffer)) > 0;)
        {
            var start = 0;
            for (var end = Array.IndexOf(buffer, (byte)'\n', 0, read); end >= 0; end = Array.IndexOf(buffer, (byte)'\n', start, read - start))
            {
                if (pending.Length > 0)
                {
                    pending.Write(buffer, start, end - start);
                    yield return pending.ToArray();
                    pending.SetLength(0);
                }
                else
                {
                    yield return buffer[start..end];
                }

                start = end + 1;
            }

            pending.Write(buffer, start, read - start);
        }
    }

    /// <summary>Cuts a line torn by a kill off the end of a file, so the next append starts on a line of its own.</summary>
    public static void CutTornEnd(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.Read);
        var end = file.Length;
        var buffer = new byte[4096];
        while (end > 0)
        {
            var from = Math.Max(0, end - buffer.Length);
            file.Position = from;
            file.ReadExactly(buffer, 0, (int)(end - from));
            var last = Array.LastIndexOf(buffer, (byte)'\n', (int)(end - from) - 1);
            if (last >= 0)
            {
                end = from + last + 1;
                break;
            }

            end = from;
        }

        if (end < file.Length)
        {
            file.SetLength(end);
        }
    }

    /// <summary>
    /// Appends whole lines to the file of the day <paramref name="now"/> falls on, and tells <paramref name="appended"/>
    /// the file's length after them before the next append begins, so what it records comes in the order of the file.
    /// </summary>
    public void Append(DateTimeOffset now, ReadOnlySpan<byte> lines, Action<DayPosition> appended)
    {
        var day = NameOf(now);
        lock (gate)
        {
            if (day != openDay)
            {
                open?.Dispose();
                open = null;
                openDay = null;
                open = new FileStream(Checked(Path.Combine(folder, day)), FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read | FileShare.Delete, bufferSize: 0);
                open.Seek(0, SeekOrigin.End);
                openDay = day;

                // A new day (or the first since the start) ends the days before it.
                var folderPath = folder;
                closing = closing.ContinueWith(_ => DayClosing.CloseEnded(folderPath, day), CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
            }

            // One write of whole lines: a kill tears at most the last of them, and readers see them in order.
            // A write that fails (a full disk) is taken back, so the batch, refused, is stored once when sent again.
            var end = open!.Position;
            try
            {
                open.Write(lines);
            }
            catch (IOException)
            {
                open.SetLength(end);
                open.Position = end;
                throw;
            }

            appended(new DayPosition(day, open.Position));
        }
    }

    /// <summary>
    /// Turns down a day file the collector did not make: a pipe would block its open, a link would have
    /// another file cut and appended to. Refused rather than skipped, so events stored there are never left out.
    /// </summary>
    private static string Checked(string path) =>
        new FileInfo(path) is { LinkTarget: null } file && (!file.Exists || InputFiles.IsRegularFile(path)) ? path
        : throw new IOException($"{path} is a link, pipe or device, not a day file of the collector's own; move it out of the folder.");

    public void Dispose()
    {
        lock (gate)
        {
            open?.Dispose();
            open = null;
            openDay = null;
        }

        // A close under way ends before the folder is let go, so the next collector finds it whole or not begun; one
        // that failed leaves its day to be read from its lines.
        closing.ContinueWith(static _ => { }, TaskScheduler.Default).Wait();
        folderLock.Dispose();
    }
}
