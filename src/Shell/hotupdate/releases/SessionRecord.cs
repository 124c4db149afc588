using System.Text.Json;
using System.Text.Json.Serialization;

namespace QUORVEX.HotUpdate;

/// <summary>
/// An open session on disk: the releases a run started, how long it has run, what went wrong so far, and the
/// exception that ended it when one did (none in a record of an older shell).
/// </summary>
internal sealed record SessionRecord(
    [property: JsonPropertyName("releases")] IReadOnlyList<SessionRelease> Releases,
    [property: JsonPropertyName("seconds")] long Seconds,
    [property: JsonPropertyName("exceptions")] int Exceptions,
    [property: JsonPropertyName("hung")] bool Hung,
    [property: JsonPropertyName("error")] SessionError? Error = null)
{
    /// <summary>The record these bytes hold; none when they are not a sound one.</summary>
    public static SessionRecord? Parse(byte[]? bytes)
    {
        try
        {
            return bytes is not null && JsonSerializer.Deserialize<SessionRecord>(bytes) is { Releases: { } releases } record
                && record.Seconds >= 0 && record.Exceptions >= 0
                && releases.All(r => r is { File.Length: > 0, Sha: { } sha } && Fingerprint.IsValid(sha))
                ? record with { Error = record.Error is { Type: not null, Message: not null } error ? error.Bounded() : null }
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this);
}

/// <summary>One release of a session: its assembly and fingerprint.</summary>
internal sealed record SessionRelease([property: JsonPropertyName("file")] string File, [property: JsonPropertyName("SHA")] string Sha);
