using System.Text.Json;
using QUORVEX.HotUpdate;

namespace ReleaseKillHarness;

/// <summary>One device folder: the releases that arrive on it, and what its files and events say.</summary>
internal sealed class Device(string folder)
{
    public string Folder => folder;

    private string Analytics => Path.Combine(folder, "analytics.jsonl");

    /// <summary>A release arrives as a verified next-use download would leave it.</summary>
    public void ReceiveNextUse(byte[] scrambled)
    {
        File.WriteAllBytes(Path.Combine(folder, "Release_BackUp_GameMain.dll.bytes"), scrambled);
        File.WriteAllText(Path.Combine(folder, "QVHOT_Back_Release_GameMain"), "2|" + HotUpdateManager.GetSHA(scrambled));
    }

    /// <summary>How many event lines there are so far.</summary>
    public int EventCount() => File.Exists(Analytics) ? File.ReadLines(Analytics).Count() : 0;

    /// <summary>The events after the first <paramref name="skip"/> lines, as (event, properties); a line a kill cut short is passed over.</summary>
    public List<(string Event, JsonElement Properties)> EventsAfter(int skip)
    {
        var events = new List<(string, JsonElement)>();
        if (!File.Exists(Analytics))
        {
            return events;
        }

        foreach (var line in File.ReadLines(Analytics).Skip(skip))
        {
            try
            {
                var root = JsonDocument.Parse(line).RootElement;
                if (root.GetProperty("channel").GetString() != "TGE")
                {
                    continue;
                }

                var properties = root.GetProperty("properties").GetString()!;
                events.Add((root.GetProperty("event").GetString()!, properties.Length == 0 ? default : JsonDocument.Parse(properties).RootElement));
            }
            catch (JsonException)
            {
            }
        }

        return events;
    }

    /// <summary>A problem with the probation record, or none when it is absent or reads whole.</summary>
    public string? RecordProblem()
    {
        var path = Path.Combine(folder + "-shell", "QVHOT_Probation_Release_GameMain");
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            var root = JsonDocument.Parse(File.ReadAllBytes(path)).RootElement;
            return root.GetProperty("healthy").ValueKind == JsonValueKind.String && root.GetProperty("trial").ValueKind == JsonValueKind.String
                && root.GetProperty("failedStarts").ValueKind == JsonValueKind.Number && root.GetProperty("running").ValueKind is JsonValueKind.True or JsonValueKind.False
                ? null
                : "the probation record lacks a member: " + File.ReadAllText(path);
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException)
        {
            return "the probation record does not read: " + e.Message;
        }
    }
}
