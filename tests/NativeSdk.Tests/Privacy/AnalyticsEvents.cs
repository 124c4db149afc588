/*
 * Reads the device's analytics.jsonl, one JSON object to a line, and gives back the entries of one
 * event in file order as short strings that tests can compare.
 */
using System.Text.Json;

namespace NativeSdk.Tests.Privacy;

/// <summary>The events the device recorded in its analytics file, as "channel event properties".</summary>
public static class AnalyticsEvents
{
    public static IReadOnlyList<string> Read(string storageDirectory, string eventName)
    {
        var path = Path.Combine(storageDirectory, "analytics.jsonl");
        // Without the file there is nothing recorded, which counts as an empty result.
        if (!File.Exists(path))
        {
            return [];
        }

        return File.ReadLines(path)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("event").GetString() == eventName)
            .Select(e => $"{e.GetProperty("channel").GetString()} {eventName} {e.GetProperty("properties").GetString()}")
            .ToArray();
    }
}
