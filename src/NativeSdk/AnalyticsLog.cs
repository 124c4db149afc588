using System.Text;
using System.Text.Json;
using Engine;

namespace NativeSdk;

/// <summary>
/// Analytics events as one JSON object per line of "analytics.jsonl": channel, event, properties.
/// Reporting never stops the caller: an event that cannot be written is dropped, with one warning per run.
/// </summary>
internal sealed class AnalyticsLog(DeviceProfile profile)
{
    public const string FileName = "analytics.jsonl";

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();
    private bool warned;

    public void Append(string channel, string eventName, string? properties)
    {
        var line = JsonSerializer.Serialize(new AnalyticsEntry(channel, eventName, properties ?? string.Empty)) + "\n";
        var path = Path.Combine(profile.StorageDirectory, FileName);
        lock (gate)
        {
            try
            {
                Directory.CreateDirectory(profile.StorageDirectory);
                File.AppendAllText(path, line, Utf8);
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

    private sealed record AnalyticsEntry(
        [property: System.Text.Json.Serialization.JsonPropertyName("channel")] string Channel,
        [property: System.Text.Json.Serialization.JsonPropertyName("event")] string Event,
        [property: System.Text.Json.Serialization.JsonPropertyName("properties")] string Properties);
}
