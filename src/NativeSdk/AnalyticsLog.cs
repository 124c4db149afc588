using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace NativeSdk;

/// <summary>
/// Analytics events as one JSON object per line of "analytics.jsonl": the channel (the Android method that
/// carried it), the event, its properties text, and a number when the call carried one.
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

    public AnalyticsLog(DeviceProfile profile)
    {
        this.profile = profile;

        // The JSON writer's first use costs tens of milliseconds; paid here in the background, not by the
        // first event, which a launch sends on its main thread.
        _ = Task.Run(() => JsonSerializer.Serialize(new AnalyticsEntry(string.Empty, string.Empty, string.Empty, null), AnalyticsJsonContext.Default.AnalyticsEntry));
    }

    public void Append(string channel, string? eventName, string? properties, double? value = null)
    {
        // Generated at build time: a reflection serializer would also build its metadata on first use.
        var entry = new AnalyticsEntry(channel, eventName ?? string.Empty, properties ?? string.Empty, value);
        var line = Utf8.GetBytes(JsonSerializer.Serialize(entry, AnalyticsJsonContext.Default.AnalyticsEntry) + "\n");
        var path = Path.Combine(profile.StorageDirectory, FileName);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(profile.StorageDirectory);
                using var file = LockedFile.Open(path, FileMode.Append, FileAccess.Write, FileShare.None);
                file.Write(line);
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

    internal sealed record AnalyticsEntry(
        [property: JsonPropertyName("channel")] string Channel,
        [property: JsonPropertyName("event")] string Event,
        [property: JsonPropertyName("properties")] string Properties,
        [property: JsonPropertyName("value"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] double? Value);
}

[JsonSerializable(typeof(AnalyticsLog.AnalyticsEntry))]
internal sealed partial class AnalyticsJsonContext : JsonSerializerContext;
