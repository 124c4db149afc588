using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Engine;

namespace NativeSdk.Upload;

/// <summary>
/// Sends the device's analytics file, line by line as the device wrote it, to the collector in batches, in
/// the background: never on the frame's thread, with one batch of memory, backing off when the collector
/// fails or asks to wait. The file is the outbox and <see cref="UploadCursor"/> says how far it was
/// accepted; the collector drops lines of a batch it already took, so each line arrives once even when a
/// kill comes between its answer and the cursor's write. One run per data directory sends; another run
/// on the same directory leaves it to that one.
/// </summary>
public sealed class AnalyticsUploader : IDisposable
{
    public const string CollectorPath = "/analytics/events";
    private const string LockFileName = "analytics-upload.lock";

    /// <summary>The most of an answer that is read: the collector's are a few bytes, and a server that sends more is not one.</summary>
    private const int MaxAnswerBytes = 64 << 10;

    private readonly UploadSettings settings;
    private readonly string shownUrl;
    private readonly Func<string> deviceId;
    private readonly Outbox outbox;
    private readonly UploadCursor cursor;
    private readonly FileStream runLock;
    private readonly HttpClient http;
    private readonly CancellationTokenSource stopping = new();
    private readonly byte[] answerBuffer = new byte[MaxAnswerBytes + 1];
    private int batchBytes;
    private int failures;
    private bool warned;
    private bool refused;
    private Task loop = Task.CompletedTask;

    private AnalyticsUploader(string directory, Func<string> deviceId, UploadSettings settings, FileStream runLock)
    {
        this.settings = settings;
        shownUrl = WithoutUserInfo(settings.CollectorUrl);
        this.deviceId = deviceId;
        this.runLock = runLock;
        batchBytes = settings.MaxBatchBytes;
        outbox = new Outbox(Path.Combine(directory, AnalyticsLog.FileName), settings.MaxBatchBytes);
        cursor = UploadCursor.Load(directory);
        // The request's own timeout covers its answer's body as well, which the client's does not once the headers came.
        // A redirect is a failure, never followed: a POST turned into a GET of some page would pass for an accepted batch.
        http = new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>
    /// Starts sending the analytics of the device <paramref name="profile"/> describes; none, with one line
    /// that says why, when another run sends them or the cursor cannot be kept.
    /// </summary>
    public static AnalyticsUploader? Start(DeviceProfile profile, UploadSettings settings)
    {
        var uploader = Open(profile, settings);
        if (uploader is not null)
        {
            uploader.loop = Task.Run(uploader.RunAsync);
        }

        return uploader;
    }

    /// <summary>The uploader without its background loop, stepped by the caller.</summary>
    internal static AnalyticsUploader? Open(DeviceProfile profile, UploadSettings settings)
    {
        var directory = profile.StorageDirectory;
        FileStream? held = null;
        try
        {
            Directory.CreateDirectory(directory);
            held = new FileStream(Path.Combine(directory, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new AnalyticsUploader(directory, new DeviceIdentity(profile).Get, settings, held);
        }
        catch (IOException e) when (held is null && SharingViolation.Is(e))
        {
            Log.Info("Analytics: another run on this data directory sends its analytics.");
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            held?.Dispose();
            Log.Warning($"Analytics: the upload cannot keep its place in {directory} ({e.Message}); analytics stay on the device.");
            return null;
        }
    }

    /// <summary>Sends one batch, or finds there is none, and says what came of it.</summary>
    internal async Task<UploadOutcome> SendNextAsync(CancellationToken cancellation)
    {
        if (refused)
        {
            return new UploadOutcome(UploadResult.Refused);
        }

        if (cursor.Offset > 0 && cursor.Fingerprint is null)
        {
            // Kept before cursors knew their file: this one is taken for it.
            Commit(cursor.Offset);
        }

        if (outbox.Length < cursor.Offset || (cursor.Offset > 0 && outbox.Fingerprint(cursor.Offset) != cursor.Fingerprint))
        {
            // The file was begun anew: what it holds now was never sent.
            cursor.Restart();
        }

        var offset = cursor.Offset;
        var lines = outbox.Read(offset, out var tooLong);
        if (tooLong is { } end)
        {
            Warn($"a line at byte {offset} of the analytics file is longer than a batch; it is not sent");
            Commit(end);
            return new UploadOutcome(UploadResult.Sent);
        }

        if (lines.IsEmpty)
        {
            return new UploadOutcome(UploadResult.Idle);
        }

        // After a 413 the batch is cut to what the collector takes: whole lines within the smaller size.
        if (lines.Length > batchBytes)
        {
            var cut = lines.Span[..batchBytes].LastIndexOf((byte)'\n');
            lines = lines[..(cut >= 0 ? cut + 1 : lines.Span.IndexOf((byte)'\n') + 1)];
        }

        var url = settings.CollectorUrl + CollectorPath + "?device=" + Uri.EscapeDataString(deviceId()) + "&stream=" + cursor.Stream
            + "&offset=" + offset.ToString(CultureInfo.InvariantCulture);
        using var exchange = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        exchange.CancelAfter(settings.RequestTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ReadOnlyMemoryContent(lines) };
        HttpResponseMessage? response = null;
        ReadOnlyMemory<byte>? answer;
        try
        {
            response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, exchange.Token);
            answer = await ReadAnswerAsync(response.Content, exchange.Token);
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            response?.Dispose();
            return Failed($"the collector at {shownUrl} cannot be reached ({e.Message})", null);
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            response?.Dispose();
            return Failed($"the collector at {shownUrl} did not answer within {settings.RequestTimeout.TotalSeconds:0.###} s", null);
        }

        using (response)
        {
            if (answer is not { } body)
            {
                return Failed($"the collector answered {(int)response.StatusCode} with more than {MaxAnswerBytes >> 10} KB, which no answer of a collector is", null);
            }

            switch (response.StatusCode)
            {
                case HttpStatusCode.OK when IsCountOf(body.Span, lines.Span):
                    Commit(offset + lines.Length);
                    failures = 0;
                    return new UploadOutcome(UploadResult.Sent, Lines: lines.Span.Count((byte)'\n'));
                case HttpStatusCode.OK:
                    return Failed($"the collector answered 200 without its count of the batch's lines ({Reason(body.Span)})", null);
                case HttpStatusCode.RequestEntityTooLarge when lines.Span.IndexOf((byte)'\n') == lines.Length - 1:
                    // The line is within this device's bound (a longer one is stepped over before it is sent), so
                    // it waits for a collector that takes it rather than being lost.
                    return Failed($"the collector takes no batch as long as the line at byte {offset} of the analytics file", null);
                case HttpStatusCode.RequestEntityTooLarge:
                    batchBytes = Math.Max(1, lines.Length / 2);
                    return new UploadOutcome(UploadResult.Sent);
                case HttpStatusCode.BadRequest:
                    refused = true;
                    Log.Warning($"Analytics upload: the collector refuses this device's batches ({Reason(body.Span)}); analytics stay on the device this run.");
                    return new UploadOutcome(UploadResult.Refused);
                default:
                    return Failed($"the collector answered {(int)response.StatusCode} {response.ReasonPhrase}", response.Headers.RetryAfter?.Delta);
            }
        }
    }

    /// <summary>Stops sending after a last try, bounded in time, to send what the run left.</summary>
    public void Dispose()
    {
        stopping.Cancel();
        try
        {
            loop.GetAwaiter().GetResult();
            using var drain = new CancellationTokenSource(settings.DrainTimeout, settings.Clock);
            DrainAsync(drain.Token).GetAwaiter().GetResult();
        }
        catch (Exception e)
        {
            // Reporting never costs the run its end.
            Log.Warning($"Analytics upload: stopped by {e.GetType().Name} ({e.Message}); what is left is sent by the next run.");
        }
        finally
        {
            http.Dispose();
            runLock.Dispose();
            stopping.Dispose();
        }
    }

    private async Task DrainAsync(CancellationToken cancellation)
    {
        try
        {
            while ((await SendNextAsync(cancellation)).Result == UploadResult.Sent)
            {
            }
        }
        catch (OperationCanceledException)
        {
            // What is left is sent by the next run.
        }
    }

    private async Task RunAsync()
    {
        // The run's first lines come with its launch, and a server started beside it is listening by then.
        var wait = settings.PollInterval;
        while (!stopping.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(wait, settings.Clock, stopping.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }

            UploadOutcome outcome;
            try
            {
                outcome = await SendNextAsync(stopping.Token);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                outcome = Failed($"the analytics file or the upload cursor cannot be used ({e.Message})", null);
            }

            wait = outcome.Result switch
            {
                UploadResult.Sent => TimeSpan.Zero,
                UploadResult.Idle => settings.PollInterval,
                UploadResult.Retry => outcome.Wait,
                _ => Timeout.InfiniteTimeSpan,
            };
        }
    }

    /// <summary>Everything before <paramref name="offset"/> is sent; the cursor keeps it with the file's fingerprint up to there.</summary>
    private void Commit(long offset) => cursor.Advance(offset, outbox.Fingerprint(offset));

    /// <summary>A failed batch: waits as asked, else twice as long as after the last failure, up to the bound.</summary>
    private UploadOutcome Failed(string problem, TimeSpan? asked)
    {
        failures++;
        var backoff = TimeSpan.FromTicks(Math.Min(settings.MaxBackoff.Ticks, settings.MinBackoff.Ticks << Math.Min(failures - 1, 30)));
        var wait = asked is { } delta && delta > TimeSpan.Zero ? TimeSpan.FromTicks(Math.Min(delta.Ticks, settings.MaxBackoff.Ticks)) : backoff;
        Warn(problem + "; it is sent again later");
        return new UploadOutcome(UploadResult.Retry, wait);
    }

    private void Warn(string problem)
    {
        if (!warned)
        {
            warned = true;
            Log.Warning($"Analytics upload: {problem}. This is reported once per run.");
        }
    }

    /// <summary>The answer's body, or none when it is longer than an answer can be; only that much is ever read.</summary>
    private async Task<ReadOnlyMemory<byte>?> ReadAnswerAsync(HttpContent content, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancellation);
        var read = await stream.ReadAtLeastAsync(answerBuffer, answerBuffer.Length, throwOnEndOfStream: false, cancellation);
        if (read > MaxAnswerBytes)
        {
            return null;
        }

        return answerBuffer.AsMemory(0, read);
    }

    /// <summary>Whether <paramref name="body"/> is the collector's count of the batch: one for each line that is not blank.</summary>
    private static bool IsCountOf(ReadOnlySpan<byte> body, ReadOnlySpan<byte> batch)
    {
        CollectorAnswer? answer;
        try
        {
            answer = JsonSerializer.Deserialize(body, AnswerFormat.Default.CollectorAnswer);
        }
        catch (JsonException)
        {
            return false;
        }

        var lines = 0;
        foreach (var line in batch.Split((byte)'\n'))
        {
            lines += batch[line].Trim(" \t\r"u8).IsEmpty ? 0 : 1;
        }

        return answer is { Accepted: >= 0, Duplicates: >= 0, Rejected: >= 0 } && (long)answer.Accepted + answer.Duplicates + answer.Rejected == lines;
    }

    /// <summary>The URL as it may be shown: a password in it stays out of the log.</summary>
    private static string WithoutUserInfo(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0
            ? uri.GetComponents(UriComponents.HttpRequestUrl, UriFormat.UriEscaped).TrimEnd('/')
            : url;

    private static string Reason(ReadOnlySpan<byte> body) => Encoding.UTF8.GetString(body[..Math.Min(body.Length, 200)]).Trim();
}
