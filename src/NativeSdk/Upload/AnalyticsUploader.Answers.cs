using System.Net;
using System.Text.Json;
using Engine;

namespace NativeSdk.Upload;

/// <summary>The enrolment of the device's key, and what the uploader does with each of the collector's answers.</summary>
public sealed partial class AnalyticsUploader
{
    private const string UnknownKey = "unknown key";

    /// <summary>
    /// Enrols the device's id with its public key at this collector, unless it did so in an earlier run. None
    /// when batches may go; otherwise what came of the step instead.
    /// </summary>
    private async Task<UploadOutcome?> EnrolAsync(string device, CancellationToken cancellation)
    {
        if (enrolments.Has(shownUrl, device, key.Id))
        {
            protocol = Protocol.Enrolled;
            return null;
        }

        var url = settings.CollectorUrl + EnrolmentPath + "?device=" + Uri.EscapeDataString(device);
        var request = JsonSerializer.SerializeToUtf8Bytes(new EnrolmentRequest(key.PublicKey), AnswerFormat.Default.EnrolmentRequest);
        var reply = await collector.PostAsync(url, request, json: true, signature: null, cancellation);
        if (reply.Problem is { } problem)
        {
            return Failed(problem, null);
        }

        var body = reply.Body.Span;
        switch (reply.Status)
        {
            case HttpStatusCode.OK when AnswerFormat.Parse(body, AnswerFormat.Default.EnrolmentAnswer) is { Enrolled: "new" or "known" }:
                enrolments.Remember(shownUrl, device, key.Id);
                protocol = Protocol.Enrolled;
                return null;
            case HttpStatusCode.OK:
                return Failed($"the collector answered the enrolment 200 without saying the device is enrolled ({Reason(body)})", null);
            case HttpStatusCode.NotFound:
                // Not remembered: once the collector learns enrolments, the next run enrols.
                protocol = Protocol.Older;
                return null;
            case HttpStatusCode.Conflict:
                return Refuse($"the collector holds the device id {device} for another key ({Reason(body)}), so this device cannot send under it");
            case HttpStatusCode.BadRequest:
                return Refuse($"the collector refuses this device's enrolment ({Reason(body)})");
            default:
                return Failed($"the collector answered the enrolment {(int)reply.Status} {reply.ReasonPhrase}", reply.RetryAfter);
        }
    }

    /// <summary>
    /// A 200: taken only when it counts the batch's lines and, from a collector that enrolled the device, names
    /// the SHA-256 of the very bytes sent; an answer for other bytes is no answer to this batch.
    /// </summary>
    private UploadOutcome Accepted(CollectorAnswer? answer, ReadOnlyMemory<byte> lines, long offset, string sha256, string device, string reason)
    {
        if (answer is null || !IsCountOf(answer, lines.Span))
        {
            return Failed($"the collector answered 200 without its count of the batch's lines ({reason})", null);
        }

        if (answer.Sha256 is null && protocol == Protocol.Enrolled)
        {
            // A collector put back to an older one: the next try learns so from its enrolment.
            ForgetEnrolment(device);
            return Failed("the collector answered 200 without the SHA-256 of the batch", null);
        }

        if (answer.Sha256 is { } named && !named.Equals(sha256, StringComparison.OrdinalIgnoreCase))
        {
            return Failed("the collector's answer names the SHA-256 of other bytes than the batch's", null);
        }

        Commit(offset + lines.Length);
        (failures, enrolledAgain, followedConflict) = (0, false, false);
        return new UploadOutcome(UploadResult.Sent, Lines: lines.Span.Count((byte)'\n'));
    }

    /// <summary>A 401: a collector that lost the device's key gets it again, once in a row; any other refusal of the signature is a fault.</summary>
    private UploadOutcome Unauthorized(string? error, string device, string reason)
    {
        if (error != UnknownKey)
        {
            return Failed($"the collector refuses the batch's signature ({reason})", null);
        }

        ForgetEnrolment(device);
        if (enrolledAgain)
        {
            return Failed($"the collector refuses the batch's signature ({reason}) though the device enrolled its key again", null);
        }

        enrolledAgain = true;
        return new UploadOutcome(UploadResult.Sent);
    }

    /// <summary>
    /// A 409: the collector's stream stands at <paramref name="expected"/>. Sent again from there when that is
    /// a line's start in the file; otherwise the file is not the one the stream holds, and is sent as a new
    /// stream. A second one in a row is a fault, so two disagreeing sides never send in a tight loop.
    /// </summary>
    /// <summary>
    /// The collector's stream stands elsewhere than the batch's offset. An honest collector answers so only for a
    /// batch past where its stream stands, which is a line start below the offset: the device goes back there. Any
    /// other place (at or past the offset, or inside a line) is no collector's word, as from a man in the middle,
    /// and is never followed: lines would be skipped, or sent twice.
    /// </summary>
    private UploadOutcome Conflict(long? expected, long offset, string reason)
    {
        if (expected is not { } at || followedConflict || at >= offset || !outbox.IsLineStart(at))
        {
            followedConflict = false;
            return Failed($"the collector's stream does not stand where the device's does ({reason})", null);
        }

        followedConflict = true;
        Commit(at);
        return new UploadOutcome(UploadResult.Sent);
    }

    private UploadOutcome Refuse(string problem)
    {
        refused = true;
        Log.Warning($"Analytics upload: {problem}; analytics stay on the device this run.");
        return new UploadOutcome(UploadResult.Refused);
    }

    private void ForgetEnrolment(string device)
    {
        enrolments.Forget(shownUrl, device, key.Id);
        protocol = null;
    }

    /// <summary>Whether <paramref name="answer"/> counts the batch: one for each line that is not blank.</summary>
    private static bool IsCountOf(CollectorAnswer answer, ReadOnlySpan<byte> batch)
    {
        var lines = 0;
        foreach (var line in batch.Split((byte)'\n'))
        {
            lines += batch[line].Trim(" \t\r"u8).IsEmpty ? 0 : 1;
        }

        return answer is { Accepted: >= 0, Duplicates: >= 0, Rejected: >= 0 } && (long)answer.Accepted + answer.Duplicates + answer.Rejected == lines;
    }
}
