using System.Collections.Concurrent;
using System.Net;
using System.Text;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// The CDN's roll-out table, its signature and metadata on a loopback server, set as the launch's CDN base
/// URL. Its answers can be held back until a test lets them go, to arrive after the table's watchdog, and
/// a file can be made a body without end.
/// </summary>
public sealed class RolloutCdn : IDisposable
{
    public const string Header = "key,Country,Percent,NextUse,SHA,Url";
    private readonly LoopbackHttpServer server;
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<string> paths = new();
    private readonly SemaphoreSlim arrived = new(0);
    private readonly string? heldFile;
    private readonly ManualResetEventSlim heldArrived = new();

    public RolloutCdn(string table, bool held = false, string? heldFile = null)
    {
        Table = table;
        this.heldFile = heldFile;
        if (!held && heldFile is null)
        {
            release.SetResult();
        }

        server = new LoopbackHttpServer(ServeAsync);
        HotUpdateInfo.CdnBaseUrl = BaseUrl;
    }

    /// <summary>The CDN base URL it serves; set as the launch's when it is made.</summary>
    public string BaseUrl => server.Url("cdn");

    public string Table { get; }

    /// <summary>The text served as the table's signature file; none: that file is absent.</summary>
    public string? Signature { get; set; }

    /// <summary>The text served as the table's metadata file; none: that file is absent.</summary>
    public string? Metadata { get; set; }

    /// <summary>The metadata served from its second request on, as after a publish between two fetches; none: always <see cref="Metadata"/>.</summary>
    public string? MetadataServedLater { get; set; }

    /// <summary>The file (as the suffix after the table's name: "", ".sig", ".meta.json") served as bytes that never end.</summary>
    public string? EndlessFile { get; set; }

    /// <summary>How many bytes the endless file had sent when its client stopped reading.</summary>
    public long EndlessBytesSent => Interlocked.Read(ref endlessSent);

    /// <summary>The paths asked for so far.</summary>
    public IReadOnlyCollection<string> Paths => paths;

    /// <summary>Blocks until the next request has arrived, at most for ten seconds.</summary>
    public bool WaitForRequest() => arrived.Wait(TimeSpan.FromSeconds(10));

    /// <summary>Whether the held file has been asked for, waiting at most <paramref name="timeout"/> for it.</summary>
    public bool WaitForHeldRequest(TimeSpan timeout) => heldArrived.Wait(timeout);

    /// <summary>Lets a held answer go.</summary>
    public void Release() => release.TrySetResult();

    /// <summary>A table of one or more rows under the usual header.</summary>
    public static string TableOf(params string[] rows) => Header + "\n" + string.Join("\n", rows) + "\n";

    public static string Row(string key, string sha, string url, string country = "ALL", string percent = "100", int nextUse = 0) =>
        $"{key},{country},{percent},{nextUse},{sha},{url}";

    public void Dispose()
    {
        release.TrySetResult();
        server.Dispose();
    }

    private long endlessSent;
    private int metadataServed;

    private async Task ServeAsync(HttpListenerContext context)
    {
        const string table = "/cdn/hotfix/NB_HotUpdateConfig2_android.csv";
        var path = context.Request.Url!.AbsolutePath;
        paths.Enqueue(path);
        arrived.Release();
        var file = path.StartsWith(table, StringComparison.Ordinal) ? path[table.Length..] : null;
        if (heldFile is null || file == heldFile)
        {
            heldArrived.Set();
            await release.Task;
        }

        if (file is not null && file == EndlessFile)
        {
            await ServeEndlessAsync(context.Response);
            return;
        }

        var text = file switch
        {
            "" => Table,
            ".sig" => Signature,
            ".meta.json" => Interlocked.Increment(ref metadataServed) > 1 && MetadataServedLater is { } later ? later : Metadata,
            _ => null,
        };
        if (text is null)
        {
            context.Response.StatusCode = 404;
            return;
        }

        var body = Encoding.UTF8.GetBytes(text);
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
    }

    /// <summary>Chunks of a table-like line, without a length, until the client hangs up.</summary>
    private async Task ServeEndlessAsync(HttpListenerResponse response)
    {
        response.SendChunked = true;
        var chunk = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("GameMain_9,ALL,100,0,ab,x\n", 4096)));
        try
        {
            while (true)
            {
                await response.OutputStream.WriteAsync(chunk);
                Interlocked.Add(ref endlessSent, chunk.Length);
            }
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The client stopped reading, as it should.
        }
    }
}
