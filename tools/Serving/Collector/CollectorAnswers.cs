using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Http;

namespace Numbrook.Serving.Collector;

/// <summary>
/// What the collector did with one batch: lines stored, lines it held already, bad lines dropped, and the
/// SHA-256 of the body it read, by which a device tells an answer meant for other bytes.
/// </summary>
internal sealed record BatchCounts(
    [property: JsonPropertyName("accepted")] int Accepted,
    [property: JsonPropertyName("duplicates")] int Duplicates,
    [property: JsonPropertyName("rejected")] int Rejected,
    [property: JsonPropertyName("sha256")] string Sha256);

/// <summary>A refusal: what was wrong; for an offset the stream does not stand at, where it does.</summary>
internal sealed record Refusal(
    [property: JsonPropertyName("error")] string Error,
    [property: JsonPropertyName("expected"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] long? Expected = null);

/// <summary>An enrolment taken: "new" for a device bound now, "known" for the same key again.</summary>
internal sealed record Enrolled([property: JsonPropertyName("enrolled")] string State);

[JsonSerializable(typeof(BatchCounts))]
[JsonSerializable(typeof(Refusal))]
[JsonSerializable(typeof(Enrolled))]
internal sealed partial class AnswerFormat : JsonSerializerContext;

/// <summary>The collector's answers: JSON objects, but for the refusals a batch had before signatures.</summary>
internal static class CollectorAnswers
{
    public static Task WriteAsync<T>(HttpContext context, int status, T answer, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "application/json";
        return context.Response.WriteAsync(JsonSerializer.Serialize(answer, type), context.RequestAborted);
    }

    public static Task RefuseAsync(HttpContext context, int status, string reason, long? expected = null) =>
        WriteAsync(context, status, new Refusal(reason, expected), AnswerFormat.Default.Refusal);

    /// <summary>A refusal as one line of text: how a batch's 400, 413 and 429 have always been answered, which shells in the field log.</summary>
    public static async Task RefuseAsTextAsync(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reason + "\n", context.RequestAborted);
    }

    /// <summary>A 429 naming the cap that was reached, and when to come back; as text for a batch, as JSON for an enrolment.</summary>
    public static Task RefuseAsync(HttpContext context, Cap cap, bool asText)
    {
        context.Response.Headers.RetryAfter = cap.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
        return asText ? RefuseAsTextAsync(context, StatusCodes.Status429TooManyRequests, cap.Reason) : RefuseAsync(context, StatusCodes.Status429TooManyRequests, cap.Reason);
    }
}
