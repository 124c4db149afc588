using System.Text.Json;

namespace Numbrook.Serving.Collector;

/// <summary>
/// One record of the stream index: {"device":"d","stream":"s","held":H,"end":E,"file":"events-2026-12-24.jsonl","length":P}.
/// Lines of the stream that begin before H are held already; E is where the stream stands, the first byte after
/// the batches taken (left out when unknown: a mark rebuilt from the day files, which do not keep dropped lines);
/// file and length, when the batch was appended, the day file and its length right after.
/// </summary>
internal readonly record struct MarkRecord(string Device, string Stream, long Held, long? End, DayPosition? Position)
{
    public byte[] ToLine()
    {
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream, CollectedLine.Format))
        {
            writer.WriteStartObject();
            writer.WriteString("device", Device);
            writer.WriteString("stream", Stream);
            writer.WriteNumber("held", Held);
            if (End is { } end)
            {
                writer.WriteNumber("end", end);
            }

            if (Position is { } position)
            {
                writer.WriteString("file", position.File);
                writer.WriteNumber("length", position.Length);
            }

            writer.WriteEndObject();
        }

        stream.WriteByte((byte)'\n');
        return stream.ToArray();
    }

    /// <summary>The record a line holds; none for a line that is not one.</summary>
    public static MarkRecord? Read(ReadOnlySpan<byte> line)
    {
        try
        {
            using var json = JsonDocument.Parse(line.ToArray());
            var root = json.RootElement;
            var device = root.GetProperty("device").GetString();
            var stream = root.GetProperty("stream").GetString();
            var held = root.GetProperty("held").GetInt64();
            long? end = root.TryGetProperty("end", out var e) ? e.GetInt64() : null;
            DayPosition? position = root.TryGetProperty("file", out var f) && f.GetString() is { } file && DayFiles.IsDayFileName(file)
                ? new DayPosition(file, root.GetProperty("length").GetInt64())
                : null;
            return device is { Length: > 0 } && stream is { Length: > 0 } && held >= 0 && end is null or >= 0 && position is null or { Length: >= 0 }
                ? new MarkRecord(device, stream, held, end, position)
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return null;
        }
    }

    /// <summary>Two records of one stream as one: each figure the further of the two.</summary>
    public MarkRecord Merge(MarkRecord other) => this with
    {
        Held = Math.Max(Held, other.Held),
        End = End is { } mine && other.End is { } theirs ? Math.Max(mine, theirs) : End ?? other.End,
        Position = DayPosition.Later(Position, other.Position),
    };

    /// <summary>A file's records with one per stream, for its compaction.</summary>
    public static IEnumerable<byte[]> Compact(IReadOnlyList<byte[]> lines)
    {
        var merged = new Dictionary<(string, string), MarkRecord>();
        foreach (var line in lines)
        {
            if (Read(line) is { } record)
            {
                var key = (record.Device, record.Stream);
                merged[key] = merged.TryGetValue(key, out var before) ? before.Merge(record) : record;
            }
        }

        return merged.Values.Select(r => r.ToLine()[..^1]);
    }
}

/// <summary>A place in the day files: a file's name and a length of it.</summary>
internal readonly record struct DayPosition(string File, long Length)
{
    public static DayPosition? Later(DayPosition? a, DayPosition? b) =>
        a is not { } x ? b : b is not { } y ? a
        : string.CompareOrdinal(x.File, y.File) switch { < 0 => y, > 0 => x, _ => x.Length >= y.Length ? x : y };
}
