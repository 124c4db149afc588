using System.Text;
using System.Text.Json;

namespace NativeSdk;

/// <summary>Analytics events as one JSON object per line of "analytics.jsonl": channel, event, properties.</summary>
internal sealed class AnalyticsLog(DeviceProfile profile)
{
    public const string FileName = "analytics.jsonl";

    private static readonly Encoding Utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);
    private readonly object gate = new();

    public void Append(string channel, string eventName, string? properties)
    {
        var line = JsonSerializer.Serialize(new AnalyticsEntry(channel, eventName, properties ?? string.Empty)) + "\n";
        lock (gate)
        {
            Directory.CreateDirectory(profile.StorageDirectory);
            File.AppendAllText(Path.Combine(profile.StorageDirectory, FileName), line, Utf8);
        }
    }

    private sealed record AnalyticsEntry(
        [property: System.Text.Json.Serialization.JsonPropertyName("channel")] string Channel,
        [property: System.Text.Json.Serialization.JsonPropertyName("event")] string Event,
        [property: System.Text.Json.Serialization.JsonPropertyName("properties")] string Properties);
}
