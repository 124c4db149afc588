using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Numbrook.Serving.Collector;

/// <summary>
/// The analytics collector: POST /analytics/events?device=ID&amp;stream=S&amp;offset=N with a body of event
/// lines, exactly as they stand in the device's analytics file from byte N of the stream S on, signed with the
/// device's enrolled key (see <see cref="BatchSignature"/> and <see cref="DeviceEnrolment"/>). Each line is
/// checked on its own; bad ones are counted and dropped, good ones appended to the day file (see
/// <see cref="CollectedLine"/>), and lines the stream holds already are not stored twice. Answers: 200 with
/// {"accepted":A,"duplicates":D,"rejected":R,"sha256":H}; 401 {"error":...} for one not signed by the device's
/// key, 409 {"error":...,"expected":E} for an offset past where the stream stands; and, in text as before
/// signatures, 400 for a request that is not a batch, 413 over the size bound, 429 with Retry-After and the
/// cap's name once a budget is used.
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
    private readonly StreamIndex index;
    private readonly StreamMarks marks;
    private readonly DeviceKeys keys;
    private readonly CollectorBudgets budgets;
    private readonly DeviceEnrolment enrolment;

    public AnalyticsCollector(CollectorSettings settings)
    {
        this.settings = settings;
        budgets = new CollectorBudgets(settings);
        files = new DayFiles(settings.Folder);
        try
        {
            (index, Start) = StreamIndex.Open(settings.Folder, files);
            keys = new DeviceKeys(settings.Folder, settings.MaxKeysInMemory);
        }
        catch
        {
            files.Dispose();
            throw;
        }

        marks = new StreamMarks(index, settings.MaxStreamsInMemory);
        enrolment = new DeviceEnrolment(keys, budgets);
    }

    /// <summary>How the stream marks were found at the start, in one line.</summary>
    public string Start { get; }

    public void Map(IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost(Path, AcceptAsync);
        endpoints.MapPost(DeviceEnrolment.Path, enrolment.EnrolAsync);
    }

    public void Dispose() => files.Dispose();

    /// <summary>A device id as the collector takes it: letters, digits and ._:@+- (never a path, though only ever a field).</summary>
    public static bool IsDeviceId(string? id) =>
        id is { Length: > 0 and <= MaxDeviceIdLength } && char.IsAsciiLetterOrDigit(id[0]) && id.All(c => char.IsAsciiLetterOrDigit(c) || "._:@+-".Contains(c));

    public static string DeviceIdRule => $"device must be 1 to {MaxDeviceIdLength} letters, digits or ._:@+- starting with a letter or digit";

    private static bool IsStream(string? stream) => stream is { Length: > 0 and <= MaxStreamLength } && stream.All(char.IsAsciiLetterOrDigit);

    private async Task AcceptAsync(HttpContext context)
    {
        var query = context.Request.Query;
        string? device = query["device"], stream = query["stream"];
        if (!IsDeviceId(device))
        {
            await CollectorAnswers.RefuseAsTextAsync(context, StatusCodes.Status400BadRequest, DeviceIdRule);
            return;
        }

        if (!IsStream(stream))
        {
            await CollectorAnswers.RefuseAsTextAsync(context, StatusCodes.Status400BadRequest, $"stream must be 1 to {MaxStreamLength} letters or digits");
            return;
        }

        if (!long.TryParse(query["offset"], NumberStyles.None, CultureInfo.InvariantCulture, out var offset) || offset > MaxOffset)
        {
            await CollectorAnswers.RefuseAsTextAsync(context, StatusCodes.Status400BadRequest, $"offset must be the batch's first byte in the device's file, a whole number from 0 to {MaxOffset}");
            return;
        }

        var tooLarge = $"a batch holds at most {settings.MaxRequestBytes} bytes";
        if (context.Request.ContentLength > settings.MaxRequestBytes)
        {
            await CollectorAnswers.RefuseAsTextAsync(context, StatusCodes.Status413PayloadTooLarge, tooLarge);
            return;
        }

        // Who sends is settled before the body is read: a batch no key could be checked against costs a look-up.
        byte[]? signature = null;
        DeviceKeys.Bound? key = null;
        if (context.Request.Headers[BatchSignature.Header] is { Count: > 0 } header)
        {
            if ((signature = BatchSignature.Read(header.ToString())) is null)
            {
                await CollectorAnswers.RefuseAsync(context, StatusCodes.Status401Unauthorized, "bad signature");
                return;
            }

            if ((key = keys.Find(device!)) is null)
            {
                await CollectorAnswers.RefuseAsync(context, StatusCodes.Status401Unauthorized, "unknown key");
                return;
            }
        }
        else if (!settings.AcceptUnsigned || keys.Find(device!) is not null)
        {
            // An enrolled device signs every batch, so no one else can send in its name.
            await CollectorAnswers.RefuseAsync(context, StatusCodes.Status401Unauthorized, "unsigned");
            return;
        }

        var source = SourceAddress.Of(context.Connection.RemoteIpAddress);

        // A declared length is charged before the body is read, so a flood costs the server little.
        var charged = context.Request.ContentLength is > 0;
        if (charged && budgets.TakeAddressBytes(source, context.Request.ContentLength!.Value) is { } declaredCap)
        {
            await CollectorAnswers.RefuseAsync(context, declaredCap, asText: true);
            return;
        }

        using var body = await BoundedBody.ReadPooledAsync(context.Request, settings.MaxRequestBytes);
        if (body is null)
        {
            await CollectorAnswers.RefuseAsTextAsync(context, StatusCodes.Status413PayloadTooLarge, tooLarge);
            return;
        }

        if (!charged && budgets.TakeAddressBytes(source, body.WrittenCount) is { } readCap)
        {
            await CollectorAnswers.RefuseAsync(context, readCap, asText: true);
            return;
        }

        var sha256 = Convert.ToHexStringLower(SHA256.HashData(body.WrittenSpan));
        if (key is not null && !BatchSignature.Verify(key.Key, BatchSignature.Message(device!, stream!, offset, sha256), signature!))
        {
            await CollectorAnswers.RefuseAsync(context, StatusCodes.Status401Unauthorized, "bad signature");
            return;
        }

        // Charged once the sender is known to be the device, so no one can spend another device's budget.
        if (budgets.TakeDeviceBytes(device!, body.WrittenCount) is { } deviceCap)
        {
            await CollectorAnswers.RefuseAsync(context, deviceCap, asText: true);
            return;
        }

        var hasLines = body.WrittenSpan.ContainsAnyExcept(" \t\r\n"u8);
        Cap? beginCap = null;
        // A stream begins where its first batch of lines begins: a device that kept its cursor, or stepped over a line
        // it could not send, goes on in a stream of its own; a batch of no line begins nothing.
        var mark = marks.Acquire(device!, stream!, offset, () => hasLines && (beginCap = Begin(source, signed: key is not null)) is null);
        if (mark is null)
        {
            await (beginCap is not null ? CollectorAnswers.RefuseAsync(context, beginCap, asText: true) : Answer(context, new BatchCounts(0, 0, 0, sha256)));
            return;
        }

        try
        {
            if (await StoreAsync(mark, offset, body, verified: key is not null, sha256) is { } counts)
            {
                await Answer(context, counts);
            }
            else
            {
                await CollectorAnswers.RefuseAsync(context, StatusCodes.Status409Conflict, $"the stream stands at byte {mark.End}: a batch begins there or within what it holds", mark.End);
            }
        }
        finally
        {
            marks.Release(mark);
        }
    }

    /// <summary>A new stream from an address; unsigned, its device id is taken as new too, since no key tells it.</summary>
    private Cap? Begin(SourceAddress source, bool signed) =>
        signed ? budgets.BeginStream(source) : budgets.BeginDevice(source) ?? budgets.BeginStream(source);

    private static Task Answer(HttpContext context, BatchCounts counts) =>
        CollectorAnswers.WriteAsync(context, StatusCodes.Status200OK, counts, AnswerFormat.Default.BatchCounts);

    /// <summary>Stores the batch's new lines and moves its marks; none, with nothing stored, for an offset past where the stream stands.</summary>
    private async Task<BatchCounts?> StoreAsync(StreamMarks.Mark mark, long offset, PooledBuffer body, bool verified, string sha256)
    {
        int accepted = 0, duplicates = 0, rejected = 0;

        // One batch of a stream at a time: a batch sent again while the first is still stored waits, then finds it held.
        await mark.Gate.WaitAsync();
        try
        {
            if (offset > mark.End)
            {
                return null;
            }

            // Sized for the batch with the fields each line gains, so the stored lines are written in one buffer; at
            // most twice the batch at first, so a body of empty lines sets little aside, and grown if lines need more.
            var (device, stream) = (CollectedLine.Encode(mark.Device), CollectedLine.Encode(mark.Stream));
            var added = CollectedLine.AddedBytes(device, stream);
            var gained = Math.Min((body.WrittenSpan.Count((byte)'\n') + 1L) * added, body.WrittenCount + added);
            using var stored = new PooledBuffer((int)(body.WrittenCount + gained));
            using var writer = CollectedLine.Writer(stored);
            var scratch = ArrayPool<byte>.Shared.Rent(Math.Min(settings.MaxLineBytes, body.WrittenCount));
            var held = mark.Held;
            try
            {
                var batch = body.WrittenSpan;
                for (var start = 0; start < batch.Length;)
                {
                    var end = batch[start..].IndexOf((byte)'\n');
                    var line = batch.Slice(start, end < 0 ? batch.Length - start : end);
                    var lineOffset = offset + start;
                    start += line.Length + 1;
                    if (line.Trim(" \t\r"u8).IsEmpty)
                    {
                        continue;
                    }

                    if (lineOffset < mark.Held)
                    {
                        duplicates++;
                    }
                    else if (line.Length <= settings.MaxLineBytes && CollectedLine.TryWrite(line, device, stream, lineOffset, verified, scratch, writer, stored))
                    {
                        accepted++;
                        held = lineOffset + 1;
                    }
                    else
                    {
                        // Dropped, and the held mark stays: a bad line never makes a later good one at its place a duplicate.
                        rejected++;
                    }
                }
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(scratch);
            }

            var record = new MarkRecord(mark.Device, mark.Stream, held, Math.Max(mark.End ?? 0, offset + body.WrittenCount), null);
            if (stored.WrittenCount > 0)
            {
                files.Append(settings.Clock.GetUtcNow(), stored.WrittenSpan, position =>
                {
                    // Held in memory at once: the lines are stored, whatever becomes of their record.
                    (mark.Held, mark.End) = (record.Held, record.End);
                    index.Record(record with { Position = position });
                });
            }
            else if (record.End != mark.End)
            {
                (mark.Held, mark.End) = (record.Held, record.End);
                index.Record(record);
            }
        }
        finally
        {
            mark.Gate.Release();
        }

        return new BatchCounts(accepted, duplicates, rejected, sha256);
    }
}
