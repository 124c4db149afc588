using System.Text.Json.Serialization;

namespace Player.Tests;

/// <summary>One line of the device's analytics.jsonl: an event as the shell sent it on one channel.</summary>
public sealed record AnalyticsLine(
    [property: JsonPropertyName("channel")] string Channel,
    [property: JsonPropertyName("event")] string Event,
    [property: JsonPropertyName("properties")] string Properties);
