using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Numbrook.Serving.Collector;

/// <summary>
/// POST /analytics/devices?device=ID with {"publicKey":"Base64 of the SubjectPublicKeyInfo of a P-256 key"}:
/// binds the id to the first key that enrols it. Answers 200 {"enrolled":"new"} or {"enrolled":"known"} (the
/// same key again), 409 when the id is bound to another key, 400 for a malformed id or key, 413 for a body over
/// 4 KiB, 429 with Retry-After once the source address enrolled its new devices for the hour.
/// </summary>
internal sealed class DeviceEnrolment(DeviceKeys keys, CollectorBudgets budgets)
{
    public const string Path = "/analytics/devices";
    private const int MaxBodyBytes = 4096;

    public async Task EnrolAsync(HttpContext context)
    {
        string? device = context.Request.Query["device"];
        if (!AnalyticsCollector.IsDeviceId(device))
        {
            await CollectorAnswers.RefuseAsync(context, StatusCodes.Status400BadRequest, AnalyticsCollector.DeviceIdRule);
            return;
        }

        var source = SourceAddress.Of(context.Connection.RemoteIpAddress);
        if (budgets.TakeAddressBytes(source, Math.Clamp(context.Request.ContentLength ?? MaxBodyBytes, 0, MaxBodyBytes)) is { } bytesCap)
        {
            await CollectorAnswers.RefuseAsync(context, bytesCap, asText: false);
            return;
        }

        if (await BoundedBody.ReadAsync(context.Request, MaxBodyBytes) is not { } body)
        {
            await CollectorAnswers.RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, $"an enrolment holds at most {MaxBodyBytes} bytes");
            return;
        }

        if (BatchSignature.ReadPublicKey(PublicKeyOf(body)) is not { } publicKey)
        {
            await CollectorAnswers.RefuseAsync(context, StatusCodes.Status400BadRequest, "publicKey must be Base64 of the SubjectPublicKeyInfo of a P-256 key");
            return;
        }

        Cap? cap = null;
        switch (keys.Enrol(device!, publicKey, () => (cap = budgets.BeginDevice(source)) is null))
        {
            case DeviceKeys.Enrolment.New:
                await CollectorAnswers.WriteAsync(context, StatusCodes.Status200OK, new Enrolled("new"), AnswerFormat.Default.Enrolled);
                break;
            case DeviceKeys.Enrolment.Known:
                await CollectorAnswers.WriteAsync(context, StatusCodes.Status200OK, new Enrolled("known"), AnswerFormat.Default.Enrolled);
                break;
            case DeviceKeys.Enrolment.BoundToAnother:
                await CollectorAnswers.RefuseAsync(context, StatusCodes.Status409Conflict, $"device {device} is bound to another key");
                break;
            default:
                await CollectorAnswers.RefuseAsync(context, cap!, asText: false);
                break;
        }
    }

    private static string? PublicKeyOf(byte[] body)
    {
        try
        {
            using var json = JsonDocument.Parse(body);
            return json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("publicKey", out var key) && key.ValueKind == JsonValueKind.String
                ? key.GetString()
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
