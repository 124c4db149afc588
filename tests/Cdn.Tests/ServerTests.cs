/*
 * Hosts a CdnServer inside the test process and queries it over HTTP on a loopback port.
 * InitializeAsync publishes one unsigned release, starts the server and points the shared client
 * at it; each test may then add files or links to the served folder. Files are reached in two
 * ways, by direct GET and by a POST to the config service that names a table, and several tests
 * check both. The server reports its requests through the log callback, whose lines are collected
 * in a queue for later checks.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using CDNConfig;
using Numbrook.Cdn;
using Numbrook.Cdn.Publishing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Cdn.Tests;

/// <summary>The server hosted in this test process, as the Player hosts it, on a free loopback port.</summary>
public sealed class ServerTests : IAsyncLifetime
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Requests are handled in parallel and their lines arrive from several threads, so the
    /// collection has to accept concurrent writes.
    /// </summary>
    private readonly ConcurrentQueue<string> log = new();
    private readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private CdnServer server = null!;
    private PublishResult published = null!;

    private string Root => temp["cdn"];

    public async Task InitializeAsync()
    {
        published = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, Root));
        server = new CdnServer(log.Enqueue);
        // StartAsync returns the address with the port the system picked for 0. The trailing slash
        // makes relative paths resolve below that address.
        http.BaseAddress = new Uri(await server.StartAsync(Root, "127.0.0.1", 0) + "/");
    }

    public async Task DisposeAsync()
    {
        // The server stops before its folder is deleted, so no request is reading files while they
        // disappear.
        await server.DisposeAsync();
        http.Dispose();
        temp.Dispose();
    }

    [Fact]
    public async Task FilesAreServedWithETagsAndRanges()
    {
        var archive = File.ReadAllBytes(published.ArchivePath);
        var url = PublishedLayout.ReleasesFolder + "/" + Path.GetFileName(published.ArchivePath);

        using var whole = await http.GetAsync(url);
        Assert.Equal(HttpStatusCode.OK, whole.StatusCode);
        Assert.Equal(archive, await whole.Content.ReadAsByteArrayAsync());
        var etag = whole.Headers.ETag!;

        // Sending back the tag just received asks for the file only if it changed; it did not, so
        // the answer is 304.
        using var unchanged = new HttpRequestMessage(HttpMethod.Get, url) { Headers = { IfNoneMatch = { etag } } };
        Assert.Equal(HttpStatusCode.NotModified, (await http.SendAsync(unchanged)).StatusCode);

        // HTTP ranges include both ends: 100 to 199 is 100 bytes, which is the slice 100..200 in
        // C#, where the end is excluded.
        using var part = new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = new RangeHeaderValue(100, 199) } };
        using var partial = await http.SendAsync(part);
        Assert.Equal(HttpStatusCode.PartialContent, partial.StatusCode);
        Assert.Equal(archive[100..200], await partial.Content.ReadAsByteArrayAsync());
        // Content-Range states the length of the complete file, not of the part, which tells a
        // client how much remains.
        Assert.Equal(archive.Length, partial.Content.Headers.ContentRange!.Length);

        // A resumed download asks for the rest only if the file is still the one it began.
        using var resumed = new HttpRequestMessage(HttpMethod.Get, url) { Headers = { Range = new RangeHeaderValue(200, null), IfRange = new RangeConditionHeaderValue(etag) } };
        // The tag still matches, so only the bytes from 200 on arrive. With a tag that no longer
        // matched, the server would send the entire file and this comparison would fail.
        Assert.Equal(archive[200..], await (await http.SendAsync(resumed)).Content.ReadAsByteArrayAsync());

        var table = await http.GetStringAsync(PublishedLayout.CdnTable);
        Assert.Equal(File.ReadAllText(Path.Combine(Root, PublishedLayout.CdnTable)), table);
        Assert.Equal(File.ReadAllBytes(published.RawPath), await http.GetByteArrayAsync("raw/" + Path.GetFileName(published.RawPath)));
    }

    [Theory]
    [InlineData("hotfix/NB_HotUpdateConfig2_android.csv", "Archive")]
    [InlineData("NB_HotUpdateConfig2_android.csv", "Raw")]
    public async Task EachTablesUrlsLeadFromTheTablesOwnAddressToTheRelease(string table, string file)
    {
        var tableUrl = new Uri(http.BaseAddress!, table);
        var row = HotCSVTable.CreateTable("hotConfig", await http.GetStringAsync(tableUrl)).DataObjDic["GameMain_2"];

        // The row's Url is relative to the table it stands in. Resolving it against that table's
        // own address must lead to the archive for the table in hotfix and to the raw file for the
        // one at the root.
        var bytes = await http.GetByteArrayAsync(new Uri(tableUrl, row.GetValue("Url")));

        Assert.Equal(File.ReadAllBytes(file == "Archive" ? published.ArchivePath : published.RawPath), bytes);
    }

    [Theory]
    [InlineData(".publish.lock")]
    [InlineData("keys/table-signing.key")]
    [InlineData("notes.txt")]
    [InlineData("../cdn/hotfix/NB_HotUpdateConfig2_android.csv")]
    public async Task OnlyTheKindsOfAPublishedFolderAreServed(string path)
    {
        // The key and the notes are really written, so their 404 is a refusal and not just a
        // missing file.
        Directory.CreateDirectory(Path.Combine(Root, "keys"));
        File.WriteAllText(Path.Combine(Root, "keys", "table-signing.key"), "secret");
        File.WriteAllText(Path.Combine(Root, "notes.txt"), "notes");

        // The client resolves ".." before sending, so the last case reaches the server as
        // /cdn/hotfix/..., a path that does not exist below the root.
        using var response = await http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("device")]
    public async Task ALinkOutOfTheFolderOrToAFileThatIsNotRegularIsNotServed(string target)
    {
        // The target lies beside the served folder, so it can be reached only by following the
        // link.
        var outside = temp["outside"];
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.csv"), "secret");
        var hotfix = Path.Combine(Root, PublishedLayout.HotfixFolder);
        switch (target)
        {
            case "file":
                File.CreateSymbolicLink(Path.Combine(hotfix, "leak.csv"), Path.Combine(outside, "secret.csv"));
                break;
            case "folder":
                Directory.CreateSymbolicLink(Path.Combine(hotfix, "linked"), outside);
                break;
            default:
                // The device has a .csv name but never ends, so a server that judged by name alone
                // would go on sending zeros.
                File.CreateSymbolicLink(Path.Combine(hotfix, "leak.csv"), "/dev/zero");
                break;
        }

        var path = PublishedLayout.HotfixFolder + (target == "folder" ? "/linked/secret.csv" : "/leak.csv");
        using var direct = await http.GetAsync(path);
        var request = new GetCDNConfigRequest { CDNConfigFileName = "leak.csv" };
        // The service is asked for leak.csv in all three cases. In the folder case no such file
        // exists, so there only the direct request tests the link.
        using var service = await http.PostAsync("usertest/playerhelper", new StringContent(request.JsonConvert(), Encoding.UTF8, "application/json"));

        Assert.Equal((HttpStatusCode.NotFound, HttpStatusCode.NotFound), (direct.StatusCode, service.StatusCode));
    }

    [Fact]
    public async Task ALinkThatStaysInsideTheFolderIsServed()
    {
        var hotfix = Path.Combine(Root, PublishedLayout.HotfixFolder);
        // The counterpart to the refused links: what counts is where the link ends, not that it is
        // a link.
        File.CreateSymbolicLink(Path.Combine(hotfix, "latest.csv"), Path.Combine(Root, PublishedLayout.CdnTable));

        using var response = await http.GetAsync(PublishedLayout.HotfixFolder + "/latest.csv");

        Assert.Equal(File.ReadAllText(Path.Combine(Root, PublishedLayout.CdnTable)), await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("NB_HotUpdateConfig2_android.csv", HttpStatusCode.OK)]
    [InlineData("other.csv", HttpStatusCode.NotFound)]
    [InlineData("../NB_HotUpdateConfig2_android.csv", HttpStatusCode.BadRequest)]
    [InlineData("..", HttpStatusCode.BadRequest)]
    [InlineData("hotfix/NB_HotUpdateConfig2_android.csv", HttpStatusCode.BadRequest)]
    [InlineData("..\\NB_HotUpdateConfig2_android.csv", HttpStatusCode.BadRequest)]
    [InlineData("/etc/passwd", HttpStatusCode.BadRequest)]
    [InlineData(".NB_HotUpdateConfig2_android.csv.tmp", HttpStatusCode.BadRequest)]
    [InlineData("", HttpStatusCode.BadRequest)]
    public async Task TheConfigServiceAnswersWithTheNamedTable(string name, HttpStatusCode status)
    {
        // A plain name is looked up and gives 200 or 404. Names that are empty, start with a dot
        // or contain a slash or backslash are answered with 400, even when they would lead to an
        // existing table.
        var request = new GetCDNConfigRequest { Primarykey = "player", ExecuteType = 2, CDNConfigFileName = name };

        using var response = await http.PostAsync("usertest/playerhelper", new StringContent(request.JsonConvert(), Encoding.UTF8, "application/json"));

        Assert.Equal(status, response.StatusCode);
        var body = await response.Content.ReadAsStringAsync();
        if (status == HttpStatusCode.OK)
        {
            Assert.Equal(File.ReadAllText(Path.Combine(Root, PublishedLayout.CdnTable)), GetCDNConfigResponse.DeserializeObject(body)!.Config);
        }
        else
        {
            // The shell reports an answer without a body by its status alone.
            Assert.Empty(body);
        }
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    public async Task AConfigRequestThatIsNotOneIsRefused(string body)
    {
        // "[1, 2]" is valid JSON but an array, so parsing without an error is not enough for a
        // request to be accepted.
        using var response = await http.PostAsync("usertest/playerhelper", new StringContent(body));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Theory]
    [InlineData(".sig")]
    [InlineData(".meta.json")]
    public async Task ASignatureOrMetadataIsServedByTheConfigServiceAsItsExactText(string suffix)
    {
        var sig = Path.Combine(Root, PublishedLayout.CdnTable + suffix);
        // The text starts with a byte order mark and ends with a line break, two things that
        // reading or trimming text commonly drops. Devices check signatures over exact bytes, so
        // losing either would matter.
        File.WriteAllText(sig, "\uFEFFc2ln\n");
        var request = new GetCDNConfigRequest { CDNConfigFileName = PublishedLayout.TableFileName + suffix };

        using var response = await http.PostAsync("usertest/playerhelper", new StringContent(request.JsonConvert()));

        var config = JsonSerializer.Deserialize<JsonElement>(await response.Content.ReadAsStringAsync()).GetProperty("Config").GetString()!;
        // The comparison is made on bytes, because File.ReadAllText would swallow the byte order
        // mark and hide its loss.
        Assert.Equal(File.ReadAllBytes(sig), Encoding.UTF8.GetBytes(config));
    }

    [Fact]
    public async Task TwoHundredConcurrentRangeRequestsAllGetTheirBytes()
    {
        var archive = new byte[1 << 20];
        // Fixed seeds here and below give the same content and ranges on every run, so a failing
        // range number can be reproduced.
        new Random(7).NextBytes(archive);
        File.WriteAllBytes(Path.Combine(Root, PublishedLayout.ReleasesFolder, "big.zip"), archive);
        var random = new Random(11);
        var ranges = Enumerable.Range(0, 200).Select(_ =>
        {
            var from = random.Next(archive.Length);
            // The end is capped at the last index. From 1,000,000 with 100,000 added, it becomes
            // 1,048,575 instead of 1,100,000, which leaves 48,576 bytes.
            return (From: from, To: Math.Min(archive.Length - 1, from + random.Next(1, 200_000)));
        }).ToArray();
        // A separate client is allowed 200 connections, enough for every request to be in flight
        // at once.
        using var client = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 200 }) { BaseAddress = http.BaseAddress, Timeout = TimeSpan.FromSeconds(60) };

        var bodies = await Task.WhenAll(ranges.Select(async r =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, PublishedLayout.ReleasesFolder + "/big.zip") { Headers = { Range = new RangeHeaderValue(r.From, r.To) } };
            using var response = await client.SendAsync(request);
            Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
            return await response.Content.ReadAsByteArrayAsync();
        }));

        for (var i = 0; i < ranges.Length; i++)
        {
            // WhenAll returns the bodies in the order of the ranges, so index i matches on both
            // sides. The 1 is added because To is inclusive.
            Assert.True(archive.AsSpan(ranges[i].From, ranges[i].To - ranges[i].From + 1).SequenceEqual(bodies[i]), $"range {i}");
        }

        // Exactly 200 lines must be found, so a line lost under concurrent logging is noticed.
        Assert.Equal(200, log.Count(l => l.StartsWith("GET /hotfix/releases/big.zip 206 ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task EachRequestIsLoggedOnOneLine()
    {
        await http.GetAsync("hotfix/NB_HotUpdateConfig2_android.csv");
        // The path carries encoded line breaks. Logged in decoded form, they would split one
        // request over several lines; the log must keep them encoded.
        await http.GetAsync("a%0Ab%0D%0Ac.csv");

        Assert.Contains(log, l => l.StartsWith("GET /hotfix/NB_HotUpdateConfig2_android.csv 200 ", StringComparison.Ordinal));
        Assert.Contains(log, l => l.StartsWith("GET /a%0Ab%0D%0Ac.csv 404 ", StringComparison.Ordinal));
        Assert.DoesNotContain(log, l => l.Contains('\n') || l.Contains('\r'));
    }

    [Fact]
    public async Task AStoppedServerNoLongerAnswers()
    {
        // DisposeAsync still runs after this test, so disposing must work on a server that has
        // already been stopped.
        await server.StopAsync();

        // The exception shows that the connection itself fails; an error status from a server
        // still listening would not throw here.
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync("hotfix/NB_HotUpdateConfig2_android.csv"));
    }
}
