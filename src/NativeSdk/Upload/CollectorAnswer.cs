using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace NativeSdk.Upload;

/// <summary>
/// The collector's answer to an accepted batch: lines stored, lines it held already, bad lines dropped, and
/// the SHA-256 of the bytes it took (none from an older collector).
/// </summary>
internal sealed record CollectorAnswer(
    [property: JsonPropertyName("accepted"), JsonRequired] int Accepted,
    [property: JsonPropertyName("duplicates"), JsonRequired] int Duplicates,
    [property: JsonPropertyName("rejected"), JsonRequired] int Rejected,
    [property: JsonPropertyName("sha256")] string? Sha256);

/// <summary>The collector's answer to an enrolment: "new" or "known".</summary>
internal sealed record EnrolmentAnswer([property: JsonPropertyName("enrolled"), JsonRequired] string Enrolled);

/// <summary>The collector's reason for turning a request down and, for a batch at the wrong offset, where its stream stands.</summary>
internal sealed record CollectorRefusal(
    [property: JsonPropertyName("error")] string? Error,
    [property: JsonPropertyName("expected")] long? Expected);

internal sealed record EnrolmentRequest([property: JsonPropertyName("publicKey")] string PublicKey);

[JsonSerializable(typeof(CollectorAnswer))]
[JsonSerializable(typeof(EnrolmentAnswer))]
[JsonSerializable(typeof(CollectorRefusal))]
[JsonSerializable(typeof(EnrolmentRequest))]
internal sealed partial class AnswerFormat : JsonSerializerContext
{
    /// <summary>The answer in <paramref name="body"/>; none when it is not one.</summary>
    public static T? Parse<T>(ReadOnlySpan<byte> body, JsonTypeInfo<T> type)
        where T : class
    {
        try
        {
            return JsonSerializer.Deserialize(body, type);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
