using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Numbrook.Serving.Collector;

/// <summary>
/// The analytics collector: POST /analytics/events?device=ID&amp;stream=S&amp;offset=N with a body of event
/// lines, exactly as they stand in the device's analytics file from byte N of the stream S on. Each line
/// is checked on its own; bad ones are counted and dropped, good ones appended to the day file (see
/// <see cref="CollectedLine"/> for their stored form), and lines at or below the stream's mark, sent
/// again, are not stored twice. The answer is 200 with {"accepted":A,"duplicates":D,"rejected":R};
/// 400 (with the reason) for a request that is not a batch, 413 for one over the size bound, 429 with
/// Retry-After once the device has used its minute's budget, 503 for a new stream when the marks are full.
/// </summary>
internal sealed class AnalyticsCollector : IDisposable
{
    public const string Path = "/analytics/events";

    private const int MaxDeviceIdLength = 128;
    private const int MaxStreamLength = 64;

    /// <summary>
    /// The largest first byte of a batch: far beyond any analytics file, and far enough below the largest number
    /// that the offset of every line of a batch is counted without overflow.
    /// </summary>
    private const long MaxOffset = 1L << 48;

    private readonly CollectorSettings settings;
    private readonly DayFiles files;
    private readonly StreamMarks marks;
    private readonly DeviceBudget budget;

    public AnalyticsCollector(CollectorSettings settings)
    {
        this.settings = settings;
        budget = new DeviceBudget(settings);
        marks = new StreamMarks(settings.MaxStreams);
        files = new DayFiles(settings.Folder);
        try
        {
            Recall();
        }
        catch
        {
            files.Dispose();
            throw;
        }
    }

    public void Map(IEndpointRouteBuilder endpoints) => endpoints.MapPost(Path, AcceptAsync);

    public void Dispose() => files.Dispose();

    /// <summary>A device id as the collector takes it: letters, digits and ._:@+- (never a path, though only ever a field).</summary>
    public static bool IsDeviceId(string? id) =>
        id is { Length: > 0 and <= MaxDeviceIdLength } && char.IsAsciiLetterOrDigit(id[0]) && id.All(c => char.IsAsciiLetterOrDigit(c) || "._:@+-".Contains(c));

    private static bool IsStream(string? stream) => stream is { Length: > 0 and <= MaxStreamLength } && stream.All(char.IsAsciiLetterOrDigit);

    /// <summary>The marks of every stream, from what the day files hold; a torn last line is cut off first.</summary>
    private void Recall()
    {
        foreach (var file in files.All())
        {
            DayFiles.CutTornEnd(file);
            foreach (var line in File.ReadLines(file))
            {
                if (CollectedLine.TryReadOrigin(Encoding.UTF8.GetBytes(line), out var device, out var stream, out var offset))
                {
                    var mark = marks.For(device, stream, recalled: true)!;
                    mark.LastOffset = Math.Max(mark.LastOffset, offset);
                }
            }
        }
    }

    private async Task AcceptAsync(HttpContext context)
    {
        var query = context.Request.Query;
        string? device = query["device"], stream = query["stream"];
        if (!IsDeviceId(device))
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, $"device must be 1 to {MaxDeviceIdLength} letters, digits or ._:@+- starting with a letter or digit");
            return;
        }

        if (!IsStream(stream))
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, $"stream must be 1 to {MaxStreamLength} letters or digits");
            return;
        }

        if (!long.TryParse(query["offset"], NumberStyles.None, CultureInfo.InvariantCulture, out var offset) || offset > MaxOffset)
        {
            await RefuseAsync(context, StatusCodes.Status400BadRequest, $"offset must be the batch's first byte in the device's file, a whole number from 0 to {MaxOffset}");
            return;
        }

        var tooLarge = $"a batch holds at most {settings.MaxRequestBytes} bytes";
        if (context.Request.ContentLength > settings.MaxRequestBytes)
        {
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, tooLarge);
            return;
        }

        // A declared length is charged before the body is read, so a flood costs the server little.
        var charged = context.Request.ContentLength is { } declared && declared > 0;
        if (charged && !await TakeBudgetAsync(context, device!, context.Request.ContentLength!.Value))
        {
            return;
        }

        if (await BoundedBody.ReadAsync(context.Request, settings.MaxRequestBytes) is not { } body)
        {
            await RefuseAsync(context, StatusCodes.Status413PayloadTooLarge, tooLarge);
            return;
        }

        if (!charged && !await TakeBudgetAsync(context, device!, body.Length))
        {
            return;
        }

        if (marks.For(device!, stream!) is not { } mark)
        {
            await RefuseAsync(context, StatusCodes.Status503ServiceUnavailable, $"the collector keeps at most {settings.MaxStreams} device streams");
            return;
        }

        var counts = await StoreAsync(mark, device!, stream!, offset, body);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync(JsonSerializer.Serialize(counts, CountsFormat.Default.BatchCounts), context.RequestAborted);
    }

    private async Task<bool> TakeBudgetAsync(HttpContext context, string device, long bytes)
    {
        if (budget.TryTake(device, bytes, out var retryAfter))
        {
            return true;
        }

        context.Response.Headers.RetryAfter = retryAfter.ToString(CultureInfo.InvariantCulture);
        await RefuseAsync(context, StatusCodes.Status429TooManyRequests, $"a device sends at most {settings.MaxDeviceBytesPerMinute} bytes a minute");
        return false;
    }

    private async Task<BatchCounts> StoreAsync(StreamMarks.Mark mark, string device, string stream, long offset, byte[] body)
    {
        var stored = new ArrayBufferWriter<byte>(body.Length + 256);
        using var writer = new Utf8JsonWriter(stored, CollectedLine.Format);
        int accepted = 0, duplicates = 0, rejected = 0;

        // One batch of a stream at a time: a batch sent again while the first is still stored waits, then finds it marked.
        await mark.Gate.WaitAsync();
        try
        {
            var last = mark.LastOffset;
            for (var start = 0; start < body.Length;)
            {
                var end = Array.IndexOf(body, (byte)'\n', start);
                var line = body.AsSpan(start, (end < 0 ? body.Length : end) - start);
                var lineOffset = offset + start;
                start = end < 0 ? body.Length : end + 1;
                if (line.Trim(" \t\r"u8).IsEmpty)
                {
                    continue;
                }

                if (lineOffset <= mark.LastOffset)
                {
                    duplicates++;
                }
                else if (line.Length <= settings.MaxLineBytes && CollectedLine.TryWrite(line, device, stream, lineOffset, writer, stored))
                {
                    accepted++;
                }
                else
                {
                    rejected++;
                }

                last = Math.Max(last, lineOffset);
            }

            if (stored.WrittenCount > 0)
            {
                files.Append(settings.Clock.GetUtcNow(), stored.WrittenSpan);
            }

            mark.LastOffset = last;
        }
        finally
        {
            mark.Gate.Release();
        }

        return new BatchCounts(accepted, duplicates, rejected);
    }

    private static async Task RefuseAsync(HttpContext context, int status, string reason)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(reason + "\n", context.RequestAborted);
    }
}
