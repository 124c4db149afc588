using System.Text;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.hotupdate;

public sealed class LocalDownloaderTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly ManualResetEventSlim ended = new();
    private byte[]? received;
    private string? failure;
    private int callbacks;

    public void Dispose()
    {
        ended.Dispose();
        host.Dispose();
    }

    [Fact]
    public void ABodyReachesTheSuccessCallbackOnTheWorkerThread()
    {
        using var server = new LoopbackHttpServer(c => c.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(new string('x', 5000))).AsTask());
        var worker = 0;
        LocalDownloader.CreateDownload(server.Url("/table.csv"), bytes =>
        {
            worker = Environment.CurrentManagedThreadId;
            Succeed(bytes);
        }, Fail);
        Wait();

        Assert.Equal(5000, received!.Length);
        Assert.Null(failure);
        Assert.NotEqual(Environment.CurrentManagedThreadId, worker);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("404")]
    public void AFailedFetchIsLoggedOnceAndReportedToTheFailureCallback(string fault)
    {
        using var log = new LogCapture();
        using var server = new LoopbackHttpServer(c =>
        {
            c.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        var url = fault == "refused" ? $"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/t.csv" : server.Url("/t.csv");
        LocalDownloader.CreateDownload(url, Succeed, Fail);
        Wait();

        Assert.Null(received);
        Assert.NotNull(failure);
        Assert.Equal(1, callbacks);
        var line = Assert.Single(log.Messages(LogType.Info), m => m.StartsWith("下载", StringComparison.Ordinal));
        Assert.Equal("下载" + url + "失败:" + failure, line);
        Assert.Contains(log.Messages(LogType.Info), m => m == "CreateDownload : " + url);
    }

    [Fact]
    public void ABodyWithoutEndStopsAtTheBoundWithOneWarningAndReachesTheFailureCallback()
    {
        using var log = new LogCapture();
        using var server = new LoopbackHttpServer(async c =>
        {
            c.Response.SendChunked = true;
            var chunk = new byte[64 * 1024];
            try
            {
                while (true)
                {
                    await c.Response.OutputStream.WriteAsync(chunk);
                }
            }
            catch (Exception e) when (e is System.Net.HttpListenerException or IOException or ObjectDisposedException)
            {
                // The downloader hung up.
            }
        });
        LocalDownloader.CreateDownload(server.Url("/t.csv"), Succeed, Fail, maxBytes: 1 << 20);
        Wait();

        Assert.Null(received);
        Assert.Equal("The download passes the limit of 1048576 bytes.", failure);
        Assert.Single(log.Messages(LogType.Warning), m => m.Contains("passes the limit of 1048576 bytes", StringComparison.Ordinal));
    }

    [Fact]
    public void ASuccessCallbackThatThrowsLeadsToTheFailureCallbackWithItsMessage()
    {
        using var server = new LoopbackHttpServer(c => c.Response.OutputStream.WriteAsync("ok"u8.ToArray()).AsTask());
        LocalDownloader.CreateDownload(server.Url("/t.csv"), _ => throw new InvalidDataException("table unreadable"), Fail);
        Wait();

        Assert.Equal("table unreadable", failure);
    }

    private void Succeed(byte[] bytes)
    {
        received = bytes;
        Interlocked.Increment(ref callbacks);
        ended.Set();
    }

    private void Fail(string message)
    {
        failure = message;
        Interlocked.Increment(ref callbacks);
        ended.Set();
    }

    private void Wait() => Assert.True(ended.Wait(TimeSpan.FromSeconds(30)), "the local downloader never called back");
}
