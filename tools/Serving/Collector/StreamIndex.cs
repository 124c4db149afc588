using System.Text;

namespace Numbrook.Serving.Collector;

/// <summary>
/// The stream marks on disk, in the folder "stream-marks" beside the day files (see <see cref="BucketFiles"/>
/// and <see cref="MarkRecord"/>): a record is appended as each batch lands, with the day file's length right
/// after its append, so a start reads the index and only the day-file lines written after its last record (the
/// batch a kill left unrecorded). Rebuilt from the day files when the index is missing or damaged.
/// </summary>
internal sealed class StreamIndex
{
    public const string FolderName = "stream-marks";

    /// <summary>Streams a rebuild holds in memory before it writes them out.</summary>
    private const int RebuildChunk = 100_000;

    private BucketFiles buckets;

    private StreamIndex(BucketFiles buckets) => this.buckets = buckets;

    /// <summary>The index of <paramref name="files"/>' folder, and how the marks were found, in one line.</summary>
    public static (StreamIndex Index, string Found) Open(string folder, DayFiles files)
    {
        var path = Path.Combine(folder, FolderName);
        var days = files.All();
        string problem;
        try
        {
            if (BucketFiles.Open(path, MarkRecord.Compact) is { } opened)
            {
                opened.CutTornEnds();
                var index = new StreamIndex(opened);
                if (index.Check() is var (records, position) && (position is not null || days.Count == 0))
                {
                    var replayed = index.Replay(days, position);
                    return (index, $"Stream marks: {records} records read from the index, {replayed} bytes of day files replayed");
                }

                problem = "a record there is damaged, or it names no day file";
            }
            else
            {
                problem = "there is no index";
            }
        }
        catch (InvalidDataException e)
        {
            problem = e.Message;
        }

        var rebuilt = new StreamIndex(BucketFiles.MakeBeside(path, MarkRecord.Compact));
        rebuilt.Rebuild(days);
        rebuilt.buckets = rebuilt.buckets.Replace(path, MarkRecord.Compact);
        return (rebuilt, days.Count == 0 ? "Stream marks: a new index, no day files yet" : $"Stream marks: rebuilt from {days.Count} day files ({problem})");
    }

    /// <summary>The stream's mark as the index holds it; none for a stream it has no record of.</summary>
    public MarkRecord? Find(string device, string stream)
    {
        MarkRecord? found = null;
        var name = Encoding.UTF8.GetBytes(device);
        foreach (var line in buckets.Read(buckets.BucketOf(Key(device, stream))))
        {
            // Most records are another stream's: only those naming the device are parsed.
            if (line.AsSpan().IndexOf(name) >= 0 && MarkRecord.Read(line) is { } record && record.Device == device && record.Stream == stream)
            {
                found = found is { } before ? before.Merge(record) : record;
            }
        }

        return found;
    }

    public void Record(MarkRecord record) => buckets.Append(buckets.BucketOf(Key(record.Device, record.Stream)), record.ToLine());

    private static string Key(string device, string stream) => device + "\n" + stream;

    /// <summary>Every record read (a damaged one: none), and the furthest place in the day files they name.</summary>
    private (long Records, DayPosition? Position)? Check()
    {
        long records = 0;
        DayPosition? furthest = null;
        for (var bucket = 0; bucket < BucketFiles.Count; bucket++)
        {
            foreach (var line in buckets.Read(bucket))
            {
                if (MarkRecord.Read(line) is not { } record || buckets.BucketOf(Key(record.Device, record.Stream)) != bucket)
                {
                    return null;
                }

                records++;
                furthest = DayPosition.Later(furthest, record.Position);
            }
        }

        return (records, furthest);
    }

    /// <summary>
    /// Records the lines the day files hold past <paramref name="position"/>: those of a batch appended just
    /// before a kill, whose record was never written. A day file shorter than the index says is damage.
    /// </summary>
    private long Replay(IReadOnlyList<string> days, DayPosition? position)
    {
        var later = days.Where(d => position is not { } p || string.CompareOrdinal(Path.GetFileName(d), p.File) >= 0).ToList();
        if (position is { } at && (later.FirstOrDefault() is not { } first || Path.GetFileName(first) != at.File || new FileInfo(first).Length < at.Length))
        {
            throw new InvalidDataException($"the index names {at.File} up to byte {at.Length}, which the day files do not hold");
        }

        long replayed = 0;
        var marks = new Dictionary<(string, string), long>();
        foreach (var day in later)
        {
            var from = position is { } p && Path.GetFileName(day) == p.File ? p.Length : 0;
            if (new FileInfo(day).Length == from)
            {
                continue;
            }

            DayFiles.CutTornEnd(day);
            replayed += new FileInfo(day).Length - from;
            Collect(DayFiles.LinesFrom(day, from), marks);
        }

        Write(marks, later.Count > 0 ? new DayPosition(Path.GetFileName(later[^1]), new FileInfo(later[^1]).Length) : null);
        return replayed;
    }

    /// <summary>Records every stream the day files hold, in chunks of bounded memory, then one record a stream.</summary>
    private void Rebuild(IReadOnlyList<string> days)
    {
        var marks = new Dictionary<(string, string), long>();
        foreach (var day in days)
        {
            DayFiles.CutTornEnd(day);
            foreach (var line in DayFiles.LinesFrom(day, 0))
            {
                Collect([line], marks);
                if (marks.Count >= RebuildChunk)
                {
                    Write(marks, null);
                }
            }
        }

        // The last records name where the files end, so the next start replays nothing.
        Write(marks, days.Count > 0 ? new DayPosition(Path.GetFileName(days[^1]), new FileInfo(days[^1]).Length) : null);
        buckets.CompactAll();
    }

    private static void Collect(IEnumerable<byte[]> lines, Dictionary<(string, string), long> marks)
    {
        foreach (var line in lines)
        {
            if (CollectedLine.TryReadOrigin(line, out var device, out var stream, out var offset))
            {
                marks[(device, stream)] = Math.Max(marks.GetValueOrDefault((device, stream)), offset + 1);
            }
        }
    }

    /// <summary>
    /// Appends the collected marks, a file's records in one write, and empties them; a look-up merges them with
    /// the records before. Where the stream stands is not known from stored lines (dropped ones are not there):
    /// the record leaves it out, and the stream's next batch sets it.
    /// </summary>
    private void Write(Dictionary<(string Device, string Stream), long> marks, DayPosition? position)
    {
        foreach (var bucket in marks.GroupBy(m => buckets.BucketOf(Key(m.Key.Device, m.Key.Stream))))
        {
            buckets.Append(bucket.Key, bucket.SelectMany(m => new MarkRecord(m.Key.Device, m.Key.Stream, m.Value, null, position).ToLine()).ToArray());
        }

        marks.Clear();
    }
}
