/*
 * Starts a CdnServer on a freshly published folder and asks it for the releases page by GET and
 * HEAD, and for the published table. The page comes from a callback given by the test, so a flag
 * can turn it from working to throwing while the server runs. Log lines go into a concurrent
 * queue, as the server may write them from other threads, and the one failed request must be the
 * only entry.
 */
using System.Collections.Concurrent;
using System.Net;
using Numbrook.Cdn.Publishing;
using Numbrook.Serving;

namespace Cdn.Tests;

/// <summary>The page's address on the server, and what the quiet request log keeps of it.</summary>
public sealed class ReleasesEndpointTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly ConcurrentQueue<string> log = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };

    public void Dispose()
    {
        http.Dispose();
        temp.Dispose();
    }

    [Fact]
    public async Task ThePageComesWithAPolicyThatForbidsEveryFetchAndOnlyFailedRequestsAreLogged()
    {
        ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp["cdn"]));
        var fail = false;
        await using var server = new CdnServer(log.Enqueue)
        {
            LogRequests = false,
            ReleasesPage = _ => fail ? throw new InvalidOperationException("broken") : Task.FromResult("<!DOCTYPE html><p>page</p>"),
        };
        // The closing slash lets relative addresses such as "releases" resolve below the server's
        // root.
        http.BaseAddress = new Uri(await server.StartAsync(temp["cdn"]) + "/");

        using var page = await http.GetAsync("releases");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal("text/html; charset=utf-8", page.Content.Headers.ContentType!.ToString());
        Assert.StartsWith("default-src 'none'; ", page.Headers.GetValues("Content-Security-Policy").Single(), StringComparison.Ordinal);
        Assert.Equal("<!DOCTYPE html><p>page</p>", await page.Content.ReadAsStringAsync());
        using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "releases"));
        Assert.Equal((HttpStatusCode.OK, "text/html; charset=utf-8", 0), (head.StatusCode, head.Content.Headers.ContentType?.ToString(), (await head.Content.ReadAsByteArrayAsync()).Length));
        Assert.Equal(page.Headers.GetValues("Content-Security-Policy"), head.Headers.GetValues("Content-Security-Policy"));
        Assert.Equal(HttpStatusCode.OK, (await http.GetAsync(PublishedLayout.CdnTable)).StatusCode);

        // The callback captures the variable itself, so the running server throws from the next
        // request on.
        fail = true;
        Assert.Equal(HttpStatusCode.InternalServerError, (await http.GetAsync("releases")).StatusCode);
        Assert.StartsWith("GET /releases 500 ", Assert.Single(log), StringComparison.Ordinal);
    }
}
