using System.Text.Json.Serialization;

namespace NativeSdk.Upload;

/// <summary>The collector's answer to an accepted batch: lines stored, lines it held already, bad lines dropped.</summary>
internal sealed record CollectorAnswer(
    [property: JsonPropertyName("accepted"), JsonRequired] int Accepted,
    [property: JsonPropertyName("duplicates"), JsonRequired] int Duplicates,
    [property: JsonPropertyName("rejected"), JsonRequired] int Rejected);

[JsonSerializable(typeof(CollectorAnswer))]
internal sealed partial class AnswerFormat : JsonSerializerContext;
