using System.Text.Json;
using System.Text.Json.Serialization;

namespace QUORVEX.HotUpdate;

/// <summary>
/// What this device knows of an assembly's releases. <see cref="Running"/> is set before a release on
/// probation starts and cleared when it proved healthy, so finding it set at a launch means that start died.
/// </summary>
/// <param name="Healthy">Fingerprint of the last release that proved healthy here, or empty.</param>
/// <param name="Trial">Fingerprint of the release on probation, or empty.</param>
/// <param name="FailedStarts">Starts of <paramref name="Trial"/> in a row that died before it proved healthy.</param>
/// <param name="Running">A start of <paramref name="Trial"/> is under way and has not proved healthy.</param>
/// <param name="Previous">Fingerprint of the healthy release before <paramref name="Healthy"/>, whose copy is kept while it is current; or empty.</param>
internal sealed record ProbationRecord(
    [property: JsonPropertyName("healthy")] string Healthy,
    [property: JsonPropertyName("trial")] string Trial,
    [property: JsonPropertyName("failedStarts")] int FailedStarts,
    [property: JsonPropertyName("running")] bool Running,
    [property: JsonPropertyName("previous")] string Previous = "")
{
    public static readonly ProbationRecord None = new(string.Empty, string.Empty, 0, false);

    /// <summary>The record these bytes hold; none when they are not a sound record.</summary>
    public static ProbationRecord? Parse(byte[]? bytes)
    {
        try
        {
            return bytes is not null && JsonSerializer.Deserialize<ProbationRecord>(bytes) is { } record && record.IsSound() ? record : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this);

    private bool IsSound() =>
        Healthy is not null && Trial is not null && FailedStarts >= 0
        && (Healthy.Length == 0 || Fingerprint.IsValid(Healthy))
        && (Trial.Length == 0 || Fingerprint.IsValid(Trial))
        && Previous is not null && (Previous.Length == 0 || Fingerprint.IsValid(Previous))
        && !(Running && Trial.Length == 0);
}
