using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using NativeSdk.Upload;
using Numbrook.Serving;
using Numbrook.Serving.Collector;
using TestSupport;

namespace NativeSdk.Tests.Upload;

/// <summary>What the front of the collector does with the next batch.</summary>
public enum Fault
{
    /// <summary>Passes it to the collector and its answer back.</summary>
    None,

    /// <summary>Answers 500 without passing it on.</summary>
    ServerError,

    /// <summary>Answers 429 with Retry-After: 30, without passing it on.</summary>
    TooMany,

    /// <summary>Passes it to the collector, which stores it, then drops the connection: the device never learns.</summary>
    LostAnswer,

    /// <summary>Holds it until <see cref="FaultyCollector.Release"/>, then passes it on and drops the connection, as a slow server whose client gave up.</summary>
    Slow,

    /// <summary>Answers 200 with a body that never ends, without passing it on, until the client hangs up.</summary>
    EndlessAnswer,

    /// <summary>Answers 200 with a body that is not the collector's, without passing it on.</summary>
    JunkAnswer,

    /// <summary>Answers 302 to /landing, a page any GET gets with 200, without passing it on.</summary>
    Redirect,
}

/// <summary>
/// The real collector (in this process, on its own loopback port) behind a loopback front that injects
/// faults, one per batch, in the order queued; batches beyond the queue pass unharmed.
/// </summary>
public sealed class FaultyCollector : IAsyncDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("collector-").FullName;
    private readonly ConcurrentQueue<Fault> faults = new();
    private readonly ConcurrentQueue<Fault> enrolmentFaults = new();
    private readonly HttpClient forward = new();
    private readonly TaskCompletionSource released = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private CdnServer server = null!;
    private LoopbackHttpServer front = null!;
    private string collectorUrl = null!;

    /// <summary>The address devices are given.</summary>
    public string Url => front.Url("/").TrimEnd('/');

    /// <summary>The batches' lengths, in arrival order.</summary>
    public ConcurrentQueue<int> BodyLengths { get; } = new();

    /// <summary>Raised after each request was answered (or dropped).</summary>
    public event Action? Answered;

    public static async Task<FaultyCollector> StartAsync(Func<CollectorSettings, CollectorSettings>? limits = null)
    {
        var collector = new FaultyCollector();
        Directory.CreateDirectory(Path.Combine(collector.folder, "cdn"));
        var settings = new CollectorSettings(Path.Combine(collector.folder, "events"));
        collector.server = new CdnServer(collector: limits?.Invoke(settings) ?? settings);
        collector.collectorUrl = await collector.server.StartAsync(Path.Combine(collector.folder, "cdn"));
        collector.front = new LoopbackHttpServer(collector.RespondAsync);
        return collector;
    }

    public void Queue(params Fault[] next)
    {
        foreach (var fault in next)
        {
            faults.Enqueue(fault);
        }
    }

    /// <summary>Faults for the next enrolments, apart from the batches' own.</summary>
    public void QueueForEnrolment(params Fault[] next)
    {
        foreach (var fault in next)
        {
            enrolmentFaults.Enqueue(fault);
        }
    }

    /// <summary>The keys the collector bound to <paramref name="device"/>, as it keeps them beside its day files.</summary>
    public int KeysBoundTo(string device) =>
        Directory.EnumerateFiles(Path.Combine(folder, "events", "device-keys"), "*.jsonl").SelectMany(File.ReadLines).Count(l => l.Contains($"\"device\":\"{device}\"", StringComparison.Ordinal));

    public void Release() => released.TrySetResult();

    /// <summary>The stored lines' events, in the order they were stored.</summary>
    public List<string> StoredEvents() =>
        [.. Directory.GetFiles(Path.Combine(folder, "events"), "events-*.jsonl").Order(StringComparer.Ordinal).SelectMany(File.ReadAllLines)
            .Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()!)];

    public async ValueTask DisposeAsync()
    {
        Release();
        front.Dispose();
        await server.DisposeAsync();
        forward.Dispose();
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>How many bytes of endless answers were sent before their clients hung up.</summary>
    public long EndlessBytesSent => Interlocked.Read(ref endlessBytesSent);

    private long endlessBytesSent;

    private async Task AnswerEndlesslyAsync(HttpListenerResponse response)
    {
        response.SendChunked = true;
        var piece = new byte[64 << 10];
        try
        {
            while (true)
            {
                await response.OutputStream.WriteAsync(piece);
                Interlocked.Add(ref endlessBytesSent, piece.Length);
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client hung up.
        }
    }

    private async Task RespondAsync(HttpListenerContext context)
    {
        if (context.Request.HttpMethod != "POST")
        {
            await context.Response.OutputStream.WriteAsync("<html>login</html>"u8.ToArray());
            return;
        }

        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body);
        var batch = context.Request.Url!.AbsolutePath == AnalyticsUploader.CollectorPath;
        if (batch)
        {
            BodyLengths.Enqueue((int)body.Length);
        }

        // The batches' faults and the enrolments' are queued apart.
        var fault = (batch ? faults : enrolmentFaults).TryDequeue(out var queued) ? queued : Fault.None;
        try
        {
            switch (fault)
            {
                case Fault.ServerError:
                    context.Response.StatusCode = 500;
                    return;
                case Fault.TooMany:
                    context.Response.StatusCode = 429;
                    context.Response.Headers["Retry-After"] = "30";
                    return;
                case Fault.Slow:
                    await released.Task;
                    break;
                case Fault.JunkAnswer:
                    await context.Response.OutputStream.WriteAsync("not json!"u8.ToArray());
                    return;
                case Fault.Redirect:
                    context.Response.Redirect("/landing");
                    return;
                case Fault.EndlessAnswer:
                    await AnswerEndlesslyAsync(context.Response);
                    return;
            }

            using var forwarded = new HttpRequestMessage(HttpMethod.Post, collectorUrl + context.Request.RawUrl) { Content = new ByteArrayContent(body.ToArray()) };
            if (context.Request.ContentType is { } type)
            {
                forwarded.Content.Headers.ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(type);
            }

            if (context.Request.Headers[CollectorClient.SignatureHeader] is { } signature)
            {
                forwarded.Headers.Add(CollectorClient.SignatureHeader, signature);
            }

            using var answer = await forward.SendAsync(forwarded);
            if (fault is Fault.LostAnswer or Fault.Slow)
            {
                // The answer breaks off after its first bytes: dropped before them, a client would send the
                // request again on its own, and the fault would not be seen.
                context.Response.ContentLength64 = 1000;
                await context.Response.OutputStream.WriteAsync("{\"accepted\""u8.ToArray());
                await context.Response.OutputStream.FlushAsync();
                context.Response.Abort();
                return;
            }

            context.Response.StatusCode = (int)answer.StatusCode;
            if (answer.Headers.RetryAfter?.Delta is { } delta)
            {
                context.Response.Headers["Retry-After"] = ((int)delta.TotalSeconds).ToString(System.Globalization.CultureInfo.InvariantCulture);
            }

            await context.Response.OutputStream.WriteAsync(await answer.Content.ReadAsByteArrayAsync());
        }
        finally
        {
            Answered?.Invoke();
        }
    }
}
