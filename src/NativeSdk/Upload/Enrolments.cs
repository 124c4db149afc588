using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace NativeSdk.Upload;

/// <summary>
/// Where the device enrolled which id with which key, so that a run does not enrol again at every start:
/// "analytics-enrolments.json" beside the upload cursor, replaced whole by a rename. A record that cannot be
/// read only costs an enrolment, which the collector answers "known".
/// </summary>
internal sealed class Enrolments
{
    public const string FileName = "analytics-enrolments.json";

    /// <summary>The most collectors, ids and keys remembered; the oldest give way.</summary>
    private const int MaxKept = 32;

    private readonly string path;
    private readonly List<Kept> kept;

    public Enrolments(string directory)
    {
        path = Path.Combine(directory, FileName);
        kept = Load(path);
    }

    public bool Has(string collector, string device, string key) => kept.Contains(new Kept(collector, device, key));

    public void Remember(string collector, string device, string key)
    {
        var enrolment = new Kept(collector, device, key);
        if (!kept.Contains(enrolment))
        {
            kept.Add(enrolment);
            kept.RemoveRange(0, Math.Max(0, kept.Count - MaxKept));
            Save();
        }
    }

    public void Forget(string collector, string device, string key)
    {
        if (kept.Remove(new Kept(collector, device, key)))
        {
            Save();
        }
    }

    private void Save() => SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(kept, EnrolmentFormat.Default.ListKept));

    private static List<Kept> Load(string path)
    {
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), EnrolmentFormat.Default.ListKept) is { } list
                ? [.. list.Where(k => k is { Collector: not null, Device: not null, Key: not null })]
                : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return [];
        }
    }

    internal sealed record Kept(
        [property: JsonPropertyName("collector")] string Collector,
        [property: JsonPropertyName("device")] string Device,
        [property: JsonPropertyName("key")] string Key);
}

[JsonSerializable(typeof(List<Enrolments.Kept>))]
internal sealed partial class EnrolmentFormat : JsonSerializerContext;
