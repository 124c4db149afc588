using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace NativeSdk;

/// <summary>
/// Analytics events as one JSON object per line of "analytics.jsonl": the channel (the Android method that
/// carried it), the event, its properties text, a number when the call carried one, and the line's number in
/// the file (from 1), so a reader of the file knows the lines' order without reading them in order.
/// Reporting never stops the caller: an event that cannot be written is dropped, with one warning per run.
/// Two runs on one data directory append to the same file: each line is written whole, in one write at the
/// file's end, while no one else has the file open.
/// </summary>
internal sealed class AnalyticsLog
{
    public const string FileName = "analytics.jsonl";

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private readonly DeviceProfile profile;
    private bool warned;

    // The file's length after this run's last write and its lines then: another run's writes in between are counted anew.
    private long knownLength = -1;
    private long knownLines;

    public AnalyticsLog(DeviceProfile profile)
    {
        this.profile = profile;

        // The JSON writer's first use costs tens of milliseconds; paid here in the background, not by the
        // first event, which a launch sends on its main thread.
        _ = Task.Run(() => JsonSerializer.Serialize(new AnalyticsEntry(string.Empty, string.Empty, string.Empty, null, 0), AnalyticsJsonContext.Default.AnalyticsEntry));
    }

    public void Append(string channel, string? eventName, string? properties, double? value = null)
    {
        // Generated at build time: a reflection serializer would also build its metadata on first use.
        var path = Path.Combine(profile.StorageDirectory, FileName);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(profile.StorageDirectory);
                using var file = LockedFile.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                var number = (file.Length == knownLength ? knownLines : LineBreaks(file)) + 1;
                var entry = new AnalyticsEntry(channel, eventName ?? string.Empty, properties ?? string.Empty, value, number);
                var line = Utf8.GetBytes(JsonSerializer.Serialize(entry, AnalyticsJsonContext.Default.AnalyticsEntry) + "\n");
                file.Seek(0, SeekOrigin.End);
                file.Write(line);
                (knownLength, knownLines) = (file.Length, number);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (!warned)
                {
                    warned = true;
                    Log.Warning($"Analytics events cannot be recorded in {path} ({e.Message}); such events are dropped, and this is reported once per run.");
                }
            }
        }
    }

    /// <summary>The line breaks in the file: a line torn by a kill is the one the next write ends, so it shares that write's number.</summary>
    private static long LineBreaks(FileStream file)
    {
        var buffer = new byte[1 << 16];
        long breaks = 0;
        file.Position = 0;
        for (int read; (read = file.Read(buffer)) > 0;)
        {
            breaks += buffer.AsSpan(0, read).Count((byte)'\n');
        }

        return breaks;
    }

    internal sealed record AnalyticsEntry(
        [property: JsonPropertyName("channel")] string Channel,
        [property: JsonPropertyName("event")] string Event,
        [property: JsonPropertyName("properties")] string Properties,
        [property: JsonPropertyName("value"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] double? Value,
        [property: JsonPropertyName("line")] long Line);
}

[JsonSerializable(typeof(AnalyticsLog.AnalyticsEntry))]
internal sealed partial class AnalyticsJsonContext : JsonSerializerContext;
