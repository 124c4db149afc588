using System.Collections.Concurrent;
using System.Net;
using System.Text;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// The CDN's roll-out table on a loopback server, set as the launch's CDN base URL. Its answer can be held
/// back until a test lets it go, to arrive after the table's watchdog.
/// </summary>
public sealed class RolloutCdn : IDisposable
{
    public const string Header = "key,Country,Percent,NextUse,SHA,Url";
    private readonly LoopbackHttpServer server;
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly ConcurrentQueue<string> paths = new();
    private readonly SemaphoreSlim arrived = new(0);

    public RolloutCdn(string table, bool held = false)
    {
        Table = table;
        if (!held)
        {
            release.SetResult();
        }

        server = new LoopbackHttpServer(ServeAsync);
        HotUpdateInfo.CdnBaseUrl = server.Url("cdn");
    }

    public string Table { get; }

    /// <summary>The text served as the table's signature file; none: that file is absent.</summary>
    public string? Signature { get; set; }

    /// <summary>The paths asked for so far.</summary>
    public IReadOnlyCollection<string> Paths => paths;

    /// <summary>Blocks until the next request has arrived, at most for ten seconds.</summary>
    public bool WaitForRequest() => arrived.Wait(TimeSpan.FromSeconds(10));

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

    private async Task ServeAsync(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        paths.Enqueue(path);
        arrived.Release();
        await release.Task;
        var text = path switch
        {
            "/cdn/hotfix/NB_HotUpdateConfig2_android.csv" => Table,
            "/cdn/hotfix/NB_HotUpdateConfig2_android.csv.sig" => Signature,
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
}
