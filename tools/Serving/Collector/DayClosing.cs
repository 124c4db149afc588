using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;
using Parquet;
using Parquet.Schema;

namespace Numbrook.Serving.Collector;

/// <summary>
/// A day file whose day has ended, kept also in columns: "events-YYYY-MM-DD.parquet" beside it, a row per line
/// (device, line number, channel, event, properties, verified; none but the number for a line that is not such an object),
/// so a report reads the closed days without parsing their JSON. The JSON lines stay the truth: the copy
/// names the length of the day file it was made from, and counts only while the day file still has that length.
/// </summary>
public static class DayClosing
{
    public const string Extension = ".parquet";

    private const string SourceBytesKey = "numbrook.source_bytes";
    private const string LinesKey = "numbrook.lines";
    private const string TempMarker = ".closing-";
    private const int RowGroupRows = 1 << 17;

    private static readonly DataField<string> Device = new("device");
    private static readonly DataField<long> Line = new("line");
    private static readonly DataField<string> Channel = new("channel");
    private static readonly DataField<string> Event = new("event");
    private static readonly DataField<string> Properties = new("properties");
    private static readonly DataField<bool?> Verified = new("verified");
    private static readonly ParquetSchema Schema = new(Device, Line, Channel, Event, Properties, Verified);

    /// <summary>Where the closed copy of <paramref name="dayFile"/> lies.</summary>
    public static string ClosedPathOf(string dayFile) => Path.ChangeExtension(dayFile, Extension);

    /// <summary>
    /// The lines of <paramref name="dayFile"/> when a whole closed copy of it, as long as it is now, lies beside
    /// it; none otherwise (no copy, a copy of a shorter file, or one that cannot be read).
    /// </summary>
    public static long? ClosedLines(string dayFile)
    {
        var closed = ClosedPathOf(dayFile);
        try
        {
            if (!File.Exists(closed) || !InputFiles.IsRegularFile(closed))
            {
                return null;
            }

            var metadata = ReadMetadataAsync(closed).GetAwaiter().GetResult();
            return metadata.TryGetValue(SourceBytesKey, out var bytes) && metadata.TryGetValue(LinesKey, out var lines)
                && long.Parse(bytes, CultureInfo.InvariantCulture) == new FileInfo(dayFile).Length ? long.Parse(lines, CultureInfo.InvariantCulture) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
        {
            return null;
        }
    }

    /// <summary>
    /// Writes the closed copy of <paramref name="dayFile"/>, unless a whole one of its length is there: into a
    /// temporary file first, renamed into place once written and flushed, so a kill leaves the old copy or the new one.
    /// </summary>
    public static void Close(string dayFile)
    {
        if (ClosedLines(dayFile) is not null)
        {
            return;
        }

        var closed = ClosedPathOf(dayFile);
        var temp = closed + TempMarker + Guid.NewGuid().ToString("N");
        try
        {
            WriteColumns(dayFile, temp);
            File.Move(temp, closed, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }
    }

    /// <summary>
    /// Writes the rows of the lines of <paramref name="file"/> (a day file, or a device's own, whose lines may carry their
    /// number: then that is the row's line) as a new Parquet file <paramref name="target"/>, flushed to disk.
    /// </summary>
    public static void WriteColumns(string file, string target)
    {
        using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        WriteAsync(file, output).GetAwaiter().GetResult();
        output.Flush(flushToDisk: true);
    }

    /// <summary>
    /// Closes each day file of <paramref name="folder"/> before the day file <paramref name="today"/>, after taking
    /// away what a killed close left; a day that cannot be closed now stays read from its lines and is tried again.
    /// </summary>
    public static void CloseEnded(string folder, string today)
    {
        foreach (var left in Directory.EnumerateFiles(folder, DayFiles.Prefix + "*" + Extension + TempMarker + "*"))
        {
            TryOrLeave(() => File.Delete(left));
        }

        // Only the collector's own files: a link or pipe under a day file's name is the appends' to refuse, not to be read here.
        var ended = Directory.EnumerateFiles(folder, DayFiles.Pattern)
            .Where(f => string.CompareOrdinal(Path.GetFileName(f), today) < 0 && new FileInfo(f).LinkTarget is null && InputFiles.IsRegularFile(f));
        foreach (var dayFile in ended.Order(StringComparer.Ordinal))
        {
            TryOrLeave(() => Close(dayFile));
        }
    }

    private static void TryOrLeave(Action action)
    {
        try
        {
            action();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The lines stay the truth: a day not closed is only read more slowly.
        }
    }

    private static async Task<Dictionary<string, string>> ReadMetadataAsync(string closed)
    {
        await using var input = new FileStream(closed, FileMode.Open, FileAccess.Read, FileShare.Read);
        await using var reader = await ParquetReader.CreateAsync(input);
        return new Dictionary<string, string>(reader.CustomMetadata);
    }

    /// <summary>Writes the rows of the day file's lines as they are now, with its length and line count as the copy's metadata.</summary>
    private static async Task WriteAsync(string dayFile, Stream output)
    {
        await using var input = new FileStream(dayFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var length = input.Length;
        var rows = new Rows();
        await using var writer = await ParquetWriter.CreateAsync(Schema, output);
        long lines = 0;
        foreach (var line in Lines(input, length))
        {
            rows.Add(line, ++lines);
            if (rows.Count == RowGroupRows)
            {
                await rows.WriteToAsync(writer);
            }
        }

        if (rows.Count > 0 || lines == 0)
        {
            await rows.WriteToAsync(writer);
        }

        writer.CustomMetadata = new Dictionary<string, string>
        {
            [SourceBytesKey] = length.ToString(CultureInfo.InvariantCulture),
            [LinesKey] = lines.ToString(CultureInfo.InvariantCulture),
        };
    }

    /// <summary>The lines of the first <paramref name="length"/> bytes, a last one without its line break too, as a JSON-lines reader sees them.</summary>
    private static IEnumerable<ReadOnlyMemory<byte>> Lines(Stream input, long length)
    {
        var buffer = new byte[1 << 20];
        int filled = 0;
        long left = length;
        while (true)
        {
            var read = left == 0 ? 0 : input.Read(buffer, filled, (int)Math.Min(buffer.Length - filled, left));
            left -= read;
            filled += read;
            var start = 0;
            for (var end = Array.IndexOf(buffer, (byte)'\n', 0, filled); end >= 0; end = Array.IndexOf(buffer, (byte)'\n', start, filled - start))
            {
                yield return buffer.AsMemory(start, end - start);
                start = end + 1;
            }

            if (read == 0)
            {
                if (filled > start)
                {
                    yield return buffer.AsMemory(start, filled - start);
                }

                yield break;
            }

            // The rest of a line goes to the front; a line longer than the buffer grows it.
            Buffer.BlockCopy(buffer, start, buffer, 0, filled - start);
            filled -= start;
            if (filled == buffer.Length)
            {
                Array.Resize(ref buffer, buffer.Length * 2);
            }
        }
    }

    /// <summary>The columns of one row group.</summary>
    private sealed class Rows
    {
        private readonly List<string?> devices = new(RowGroupRows);
        private readonly List<long> lines = new(RowGroupRows);
        private readonly List<string?> channels = new(RowGroupRows);
        private readonly List<string?> events = new(RowGroupRows);
        private readonly List<string?> properties = new(RowGroupRows);
        private readonly List<bool?> verified = new(RowGroupRows);

        // Texts repeat from line to line: one string each.
        private readonly Dictionary<string, string> pool = new(StringComparer.Ordinal);

        public int Count => lines.Count;

        public void Add(ReadOnlyMemory<byte> line, long number)
        {
            string? device = null, channel = null, eventName = null, props = null;
            bool? isVerified = null;
            long? own = null;
            try
            {
                var reader = new Utf8JsonReader(line.Span);
                if (reader.Read() && reader.TokenType == JsonTokenType.StartObject)
                {
                    while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                    {
                        var member = reader.ValueTextEquals("device"u8) ? 0 : reader.ValueTextEquals("channel"u8) ? 1 : reader.ValueTextEquals("event"u8) ? 2
                            : reader.ValueTextEquals("properties"u8) ? 3 : reader.ValueTextEquals("verified"u8) ? 4 : reader.ValueTextEquals("line"u8) ? 5 : -1;
                        reader.Read();
                        switch (member)
                        {
                            case 0 when reader.TokenType == JsonTokenType.String:
                                device = Pooled(reader.GetString()!);
                                break;
                            case 1 when reader.TokenType == JsonTokenType.String:
                                channel = Pooled(reader.GetString()!);
                                break;
                            case 2 when reader.TokenType == JsonTokenType.String:
                                eventName = Pooled(reader.GetString()!);
                                break;
                            case 3 when reader.TokenType == JsonTokenType.String:
                                props = Pooled(reader.GetString()!);
                                break;
                            case 4 when reader.TokenType is JsonTokenType.True or JsonTokenType.False:
                                isVerified = reader.GetBoolean();
                                break;
                            case 5 when reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var numbered):
                                own = numbered;
                                break;
                            default:
                                reader.Skip();
                                break;
                        }
                    }

                    if (reader.TokenType != JsonTokenType.EndObject)
                    {
                        device = channel = eventName = props = null;
                        isVerified = null;
                        own = null;
                    }
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
                // Not an object (a torn or foreign line): a row of nothing, counted as a line read.
                device = channel = eventName = props = null;
                isVerified = null;
                own = null;
            }

            devices.Add(device);
            lines.Add(own ?? number);
            channels.Add(channel);
            events.Add(eventName);
            properties.Add(props);
            verified.Add(isVerified);
        }

        public async Task WriteToAsync(ParquetWriter writer)
        {
            using (var group = writer.CreateRowGroup())
            {
                await group.WriteAsync(Device, devices);
                await group.WriteAsync<long>(Line, lines.ToArray());
                await group.WriteAsync(Channel, channels);
                await group.WriteAsync(Event, events);
                await group.WriteAsync(Properties, properties);
                await group.WriteAsync<bool>(Verified, verified.ToArray());
            }

            devices.Clear();
            lines.Clear();
            channels.Clear();
            events.Clear();
            properties.Clear();
            verified.Clear();
            pool.Clear();
        }

        private string Pooled(string text)
        {
            if (text.Length > 256)
            {
                return text;
            }

            ref var pooled = ref CollectionsMarshal.GetValueRefOrAddDefault(pool, text, out _);
            return pooled ??= text;
        }
    }
}
