using System.Text;
using System.Text.Json;
using Numbrook.Serving;

namespace Numbrook.Cdn.Report.Page;

/// <summary>
/// The release figures over time: the events carry no time of their own, so <c>serve</c> takes the report's
/// figures every period and keeps a snapshot, one JSON line, whenever they changed, in a dot file beside the
/// guard's journal (never served). The file keeps its last <see cref="MaxSnapshots"/> snapshots of at most
/// <see cref="MaxBytes"/> together: past twice either it is written anew with them, through a temporary file, so a
/// killed server leaves one or the other.
/// </summary>
public sealed class ReleaseHistory
{
    public const string FileName = ".release-history.jsonl";

    public const int MaxSnapshots = 2000;

    public const long MaxBytes = 8 << 20;

    private static readonly JsonSerializerOptions Format = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly string path;
    private ReleaseSnapshot? last;
    private int lines;
    private long bytes;

    // A killed server's torn last line is ended before the next one, so it spoils no other.
    private bool torn;

    private ReleaseHistory(string path, IReadOnlyList<ReleaseSnapshot> kept, int lines, long bytes, bool torn) =>
        (this.path, last, this.lines, this.bytes, this.torn) = (path, kept.LastOrDefault(), lines, bytes, torn);

    /// <summary>The history file of a published folder.</summary>
    public static string PathIn(string root) => Path.Combine(Path.GetFullPath(root), PublishedLayout.HotfixFolder, FileName);

    /// <summary>The last <see cref="MaxSnapshots"/> snapshots of the file within <see cref="MaxBytes"/>, oldest first; none when there is no file. A line that does not read (a torn last one) is passed over.</summary>
    public static IReadOnlyList<ReleaseSnapshot> Read(string path) => Load(path).Kept;

    /// <summary>The history of <paramref name="path"/>, to record into; refused when it is not a regular file or cannot be read.</summary>
    public static ReleaseHistory Open(string path)
    {
        var (kept, lines) = Load(path);
        return new ReleaseHistory(path, kept, lines, File.Exists(path) ? new FileInfo(path).Length : 0, EndsTorn(path));
    }

    /// <summary>Appends <paramref name="snapshot"/> when its figures differ from the last one kept; returns whether it did.</summary>
    public bool Record(ReleaseSnapshot snapshot)
    {
        if (last is not null && last.SameFigures(snapshot))
        {
            return false;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (lines >= 2 * MaxSnapshots || bytes >= 2 * MaxBytes)
            {
                var kept = Bounded(Read(path).Append(snapshot).Select(s => JsonSerializer.Serialize(s, Format)).Select(l => (l, Size(l))));
                var temporary = path + ".tmp";
                File.WriteAllLines(temporary, kept);
                File.Move(temporary, path, overwrite: true);
                lines = kept.Count;
                bytes = new FileInfo(path).Length;
            }
            else
            {
                // One write per line, so a killed server leaves at most a torn last line, which reading passes over.
                using var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
                var line = Encoding.UTF8.GetBytes((torn ? "\n" : string.Empty) + JsonSerializer.Serialize(snapshot, Format) + "\n");
                stream.Write(line);
                lines++;
                bytes += line.Length;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The release history {path} cannot be written: {e.Message}");
        }

        last = snapshot;
        torn = false;
        return true;
    }

    private static bool EndsTorn(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        if (stream.Length == 0)
        {
            return false;
        }

        stream.Seek(-1, SeekOrigin.End);
        return stream.ReadByte() != '\n';
    }

    private static (IReadOnlyList<ReleaseSnapshot> Kept, int Lines) Load(string path)
    {
        if (!Path.Exists(path))
        {
            return ([], 0);
        }

        RefusedException.ThrowIfNotInputFile(path);
        try
        {
            var lines = 0;
            IEnumerable<(ReleaseSnapshot, long)> Snapshots()
            {
                foreach (var line in File.ReadLines(path))
                {
                    lines++;
                    if (Snapshot(line) is { } snapshot)
                    {
                        yield return (snapshot, Size(line));
                    }
                }
            }

            var kept = Bounded(Snapshots());
            return (kept, lines);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The release history {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>The last of <paramref name="items"/>, at most <see cref="MaxSnapshots"/> and within <see cref="MaxBytes"/> together (the last one always).</summary>
    private static List<T> Bounded<T>(IEnumerable<(T Item, long Bytes)> items)
    {
        var kept = new Queue<(T Item, long Bytes)>();
        var total = 0L;
        foreach (var item in items)
        {
            kept.Enqueue(item);
            total += item.Bytes;
            while (kept.Count > MaxSnapshots || (total > MaxBytes && kept.Count > 1))
            {
                total -= kept.Dequeue().Bytes;
            }
        }

        return [.. kept.Select(k => k.Item)];
    }

    /// <summary>A line's bytes in the file, with its line break.</summary>
    private static long Size(string line) => Encoding.UTF8.GetByteCount(line) + 1;

    private static ReleaseSnapshot? Snapshot(string line)
    {
        try
        {
            return JsonSerializer.Deserialize<ReleaseSnapshot>(line, Format) is { Releases: not null } snapshot
                && snapshot.Releases.All(r => r is { Assembly: not null, Release: not null, Figures: not null }) ? snapshot : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
