using System.Text.Json;
using System.Text.Json.Serialization;
using Numbrook.Cdn.Guard;

namespace Numbrook.Cdn.Notify;

/// <summary>
/// What a notify hook hears, posted as JSON: the kind ("halt", "recall", "advance" or "error"), when, the line
/// the guard printed, and for a decision the decision itself with its numbers, as the journal holds it.
/// </summary>
public sealed record NotifyMessage(string Kind, DateTimeOffset Time, string Text, GuardDecision? Decision = null)
{
    /// <summary>
    /// The message's number in the server's run, from 1: a post that got no answer is made again, so a receiver that
    /// took it after all hears it twice, and tells by this number.
    /// </summary>
    public long Sequence { get; init; }

    public const string Error = "error";

    private static readonly JsonSerializerOptions Format = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
    };

    public static NotifyMessage Of(GuardDecision decision) => new(decision.Action, decision.Time, decision.ToString(), decision);

    public byte[] ToJson() => JsonSerializer.SerializeToUtf8Bytes(this, Format);
}
