using System.Text.Json.Serialization;

namespace Numbrook.Serving.Collector;

/// <summary>What the collector did with one batch: lines stored, lines it held already, bad lines dropped.</summary>
internal sealed record BatchCounts(
    [property: JsonPropertyName("accepted")] int Accepted,
    [property: JsonPropertyName("duplicates")] int Duplicates,
    [property: JsonPropertyName("rejected")] int Rejected);

[JsonSerializable(typeof(BatchCounts))]
internal sealed partial class CountsFormat : JsonSerializerContext;
