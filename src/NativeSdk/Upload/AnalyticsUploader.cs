using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace NativeSdk.Upload;

/// <summary>
/// Sends the device's analytics file, line by line as the device wrote it, to the collector in batches, in
/// the background: never on the frame's thread, with one batch of memory, backing off when the collector
/// fails or asks to wait. The file is the outbox and <see cref="UploadCursor"/> says how far it was
/// accepted; the collector drops lines of a batch it already took, so each line arrives once even when a
/// kill comes between its answer and the cursor's write. Every batch is signed with the device's own key
/// (<see cref="DeviceKey"/>), which the device enrols with its id at the collector first. One run per data
/// directory sends; another run on the same directory leaves it to that one.
/// </summary>
public sealed partial class AnalyticsUploader : IDisposable
{
    public const string CollectorPath = "/analytics/events";
    public const string EnrolmentPath = "/analytics/devices";
    private const string LockFileName = "analytics-upload.lock";

    private readonly UploadSettings settings;
    private readonly string shownUrl;
    private readonly Func<string> deviceId;
    private readonly DeviceKey key;
    private readonly Outbox outbox;
    private readonly UploadCursor cursor;
    private readonly Enrolments enrolments;
    private readonly FileStream runLock;
    private readonly CollectorClient collector;
    private readonly CancellationTokenSource stopping = new();
    private int batchBytes;
    private int failures;
    private bool warned;
    private bool refused;
    private Protocol? protocol;
    private bool enrolledAgain;
    private bool followedConflict;
    private Task loop = Task.CompletedTask;

    private AnalyticsUploader(string directory, Func<string> deviceId, DeviceKey key, UploadSettings settings, FileStream runLock)
    {
        this.settings = settings;
        shownUrl = WithoutUserInfo(settings.CollectorUrl);
        this.deviceId = deviceId;
        this.key = key;
        this.runLock = runLock;
        batchBytes = settings.MaxBatchBytes;
        outbox = new Outbox(Path.Combine(directory, AnalyticsLog.FileName), settings.MaxBatchBytes);
        cursor = UploadCursor.Load(directory);
        enrolments = new Enrolments(directory);
        collector = new CollectorClient(settings, shownUrl);
    }

    /// <summary>What the collector speaks, as far as this run found out.</summary>
    private enum Protocol
    {
        /// <summary>It knows this device's key: its answers name the SHA-256 of the batch they are for.</summary>
        Enrolled,

        /// <summary>It knows no enrolment (404): the batches go signed all the same, and its answers name no SHA-256.</summary>
        Older,
    }

    /// <summary>
    /// Starts sending the analytics of the device <paramref name="profile"/> describes; none, with one line
    /// that says why, when another run sends them, or the cursor or the device's key cannot be kept.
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

            // Made under the lock: of two runs on one data directory only the one that sends makes the key.
            if (DeviceKey.Open(profile.ShellRecordsFolder) is not { } key)
            {
                held.Dispose();
                return null;
            }

            try
            {
                return new AnalyticsUploader(directory, new DeviceIdentity(profile).Get, key, settings, held);
            }
            catch
            {
                key.Dispose();
                throw;
            }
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
            cursor.SkipTo(end, outbox.Fingerprint(end));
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

        var device = deviceId();
        if (protocol is null && await EnrolAsync(device, cancellation) is { } notEnrolled)
        {
            return notEnrolled;
        }

        var sha256 = Convert.ToHexStringLower(SHA256.HashData(lines.Span));
        var url = settings.CollectorUrl + CollectorPath + "?device=" + Uri.EscapeDataString(device) + "&stream=" + cursor.Stream
            + "&offset=" + offset.ToString(CultureInfo.InvariantCulture);
        var reply = await collector.PostAsync(url, lines, json: false, key.SignBatch(device, cursor.Stream, offset, sha256), cancellation);
        if (reply.Problem is { } problem)
        {
            return Failed(problem, null);
        }

        var body = reply.Body.Span;
        switch (reply.Status)
        {
            case HttpStatusCode.OK:
                return Accepted(AnswerFormat.Parse(body, AnswerFormat.Default.CollectorAnswer), lines, offset, sha256, device, Reason(body));
            case HttpStatusCode.Unauthorized:
                return Unauthorized(AnswerFormat.Parse(body, AnswerFormat.Default.CollectorRefusal)?.Error, device, Reason(body));
            case HttpStatusCode.Conflict:
                return Conflict(AnswerFormat.Parse(body, AnswerFormat.Default.CollectorRefusal)?.Expected, offset, Reason(body));
            case HttpStatusCode.RequestEntityTooLarge when lines.Span.IndexOf((byte)'\n') == lines.Length - 1:
                // The line is within this device's bound (a longer one is stepped over before it is sent), so
                // it waits for a collector that takes it rather than being lost.
                return Failed($"the collector takes no batch as long as the line at byte {offset} of the analytics file", null);
            case HttpStatusCode.RequestEntityTooLarge:
                batchBytes = Math.Max(1, lines.Length / 2);
                return new UploadOutcome(UploadResult.Sent);
            case HttpStatusCode.BadRequest:
                return Refuse($"the collector refuses this device's batches ({Reason(body)})");
            default:
                return Failed($"the collector answered {(int)reply.Status} {reply.ReasonPhrase}", reply.RetryAfter);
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
            collector.Dispose();
            key.Dispose();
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

    /// <summary>The URL as it may be shown: a password in it stays out of the log.</summary>
    private static string WithoutUserInfo(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.UserInfo.Length > 0
            ? uri.GetComponents(UriComponents.HttpRequestUrl, UriFormat.UriEscaped).TrimEnd('/')
            : url;

    private static string Reason(ReadOnlySpan<byte> body) => Encoding.UTF8.GetString(body[..Math.Min(body.Length, 200)]).Trim();
}
