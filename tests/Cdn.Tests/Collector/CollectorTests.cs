/*
 * Drives the collector over HTTP and checks both its answers and the files it leaves. Each test
 * case gets its own CollectorRun, which signs batches, enrols a device at its first use and keeps
 * a clock that moves only when a test advances it. Offsets count bytes in a device's stream, so a
 * test that continues a stream passes the length of what it sent before.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Cdn.Tests.Collector;

/// <summary>The analytics collector on a real server, taking signed batches as devices send them and as hostile clients do.</summary>
public sealed class CollectorTests : IAsyncLifetime
{
    private CollectorRun run = null!;

    /// <summary>
    /// Small limits let short bodies reach them. A request can pass 2,048 bytes and still stay
    /// below the 4,096 a minute, so a refusal for size is not mistaken for one for rate.
    /// </summary>
    public async Task InitializeAsync() => run = await CollectorRun.StartAsync(s => s with { MaxDeviceBytesPerMinute = 4096, MaxLineBytes = 1024, MaxRequestBytes = 2048 });

    public async Task DisposeAsync() => await run.DisposeAsync();

    /// <summary>
    /// The default serializer escapes what is not ASCII, so the length in characters is also the
    /// length in bytes, which the offsets in these tests rely on. Line("e") has 46, its newline
    /// included.
    /// </summary>
    internal static string Line(string eventName, string properties = "") =>
        JsonSerializer.Serialize(new { channel = "TGE", @event = eventName, properties }) + "\n";

    [Fact]
    public async Task GoodLinesAreStoredWithTheirDeviceStreamOffsetAndVerifiedAndBadOnesCountedAndDropped()
    {
        // The first and the tenth line are good, and the eight between them are rejected. The last
        // is empty and counts as neither, so eleven lines give 2 and 8. The long one has 1,149
        // bytes against the limit of 1,024.
        string[] lines =
        [
            Line("gga_dll", "{\"file\":\"GameMain\"}"),
            "not json\n",
            "[1,2]\n",
            "{\"event\":\"no channel\",\"properties\":\"\"}\n",
            "{\"channel\":7,\"event\":\"e\",\"properties\":\"\"}\n",
            "{\"channel\":\"TGE\",\"channel\":\"AoDE\",\"event\":\"twice\",\"properties\":\"\"}\n",
            "{\"channel\":\"TGE\",\"event\":\"e\",\"properties\":\"\"} trailing\n",
            "{\"channel\":\"TGE\",\"event\":\"e\",\"properties\":\"\",\"value\":\"1\"}\n",
            Line("long", new string('x', 1100)),
            "{\"channel\":\"fEnWVe\",\"event\":\"purchase\",\"properties\":\"\",\"value\":1.5,\"device\":\"someone-else\",\"offset\":0,\"verified\":false}\n",
            "\n",
        ];
        var body = Encoding.UTF8.GetBytes(string.Concat(lines));

        using var response = await run.SendAsync("device-1", "s1", 0, body);

        Assert.Equal(
            $"{{\"accepted\":2,\"duplicates\":0,\"rejected\":8,\"sha256\":\"{Convert.ToHexStringLower(SHA256.HashData(body))}\"}}",
            await response.Content.ReadAsStringAsync());
        Assert.Equal(["events-2026-12-24.jsonl"], Directory.GetFiles(run.Events, "*.jsonl").Select(Path.GetFileName));
        var stored = File.ReadAllLines(Path.Combine(run.Events, "events-2026-12-24.jsonl"));
        Assert.Equal(
            [
                "{\"channel\":\"TGE\",\"event\":\"gga_dll\",\"properties\":\"{\\\"file\\\":\\\"GameMain\\\"}\",\"device\":\"device-1\",\"stream\":\"s1\",\"offset\":0,\"verified\":true}",
                // A device cannot name another device, offset or verdict: the collector writes its own.
                $"{{\"channel\":\"fEnWVe\",\"event\":\"purchase\",\"properties\":\"\",\"value\":1.5,\"device\":\"device-1\",\"stream\":\"s1\",\"offset\":{Encoding.UTF8.GetByteCount(string.Concat(lines[..9]))},\"verified\":true}}",
            ],
            stored);
    }

    [Fact]
    public async Task ALineThatIsNotUtf8IsDropped()
    {
        // 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue. The body is joined from
        // bytes, as encoding a string would not give such a pair.
        byte[] body = [.. Encoding.UTF8.GetBytes("{\"channel\":\"TGE\",\"event\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\",\"properties\":\"\"}\n"), .. Encoding.UTF8.GetBytes(Line("ok"))];

        using var response = await run.SendAsync("d", "s", 0, body);

        Assert.Equal("1/0/1", await CollectorRun.CountsAsync(response));
        Assert.Equal("ok", Assert.Single(run.Stored()).GetProperty("event").GetString());
    }

    /// <summary>
    /// The largest offset still fits a long and the last is one past 2^48, so being a readable
    /// number is not enough. These batches carry no signature, yet the answer names the query's
    /// fault.
    /// </summary>
    [Theory]
    [InlineData("device=../../etc&stream=s&offset=0", "device must be")]
    [InlineData("device=..&stream=s&offset=0", "device must be")]
    [InlineData("device=a%2Fb&stream=s&offset=0", "device must be")]
    [InlineData("device=a%00b&stream=s&offset=0", "device must be")]
    [InlineData("stream=s&offset=0", "device must be")]
    [InlineData("device=d&stream=..%2Fx&offset=0", "stream must be")]
    [InlineData("device=d&offset=0", "stream must be")]
    [InlineData("device=d&stream=s&offset=-1", "offset must be")]
    [InlineData("device=d&stream=s", "offset must be")]
    [InlineData("device=d&stream=s&offset=9223372036854775800", "offset must be")]
    [InlineData("device=d&stream=s&offset=281474976710657", "offset must be")]
    public async Task ABatchWithoutAPlainDeviceStreamAndOffsetIsRefusedWithItsReason(string query, string reason)
    {
        using var response = await run.PostAsync("analytics/events?" + query, Line("e"));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.StartsWith(reason, await CollectorRun.ErrorAsync(response));
        Assert.Empty(Directory.GetFiles(run.Events, "*.jsonl"));
        // Nothing but the published folder and the collector's own was made.
        Assert.Equal(["cdn", "events"], Directory.GetDirectories(run.Root).Select(Path.GetFileName).Order());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ABatchOverTheSizeBoundIsRefusedWhetherItsLengthIsDeclaredOrNot(bool declared)
    {
        var device = await run.DeviceAsync("d");
        // Sixty lines of 46 bytes make 2,760: over the request bound, but under the device's 4,096
        // a minute.
        var body = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(Line("e"), 60)));
        HttpContent content = declared ? new ByteArrayContent(body) : new StreamContent(new MemoryStream(body));
        using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/events?device=d&stream=s&offset=0") { Content = content };
        request.Headers.TransferEncodingChunked = !declared;
        request.Headers.Add("X-Device-Signature", device.Sign("s", 0, body));

        using var response = await run.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        Assert.StartsWith("a batch holds at most 2048 bytes", await CollectorRun.ErrorAsync(response));
        Assert.Empty(run.Stored());
    }

    [Fact]
    public async Task AFloodingDeviceIsToldToWaitUntilTheNextMinuteWhileOthersGoOn()
    {
        var batch = string.Concat(Enumerable.Repeat(Line("e"), 20));
        var sent = 0;
        HttpResponseMessage response;
        // The clock stands still, so these sends share one minute. A batch has 920 bytes: four
        // make 3,680, and a fifth would make 4,600, past 4,096.
        while ((response = await run.SendAsync("flood", "s", sent * batch.Length, batch)).StatusCode == HttpStatusCode.OK)
        {
            sent++;
        }

        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        Assert.Equal("a device sends at most 4096 bytes a minute", await CollectorRun.ErrorAsync(response));
        Assert.Equal(4096 / batch.Length, sent);
        Assert.Equal(TimeSpan.FromSeconds(30), response.Headers.RetryAfter!.Delta);
        Assert.Equal(HttpStatusCode.OK, (await run.SendAsync("quiet", "s", 0, batch)).StatusCode);

        run.Clock.Advance(TimeSpan.FromSeconds(30));
        // The refused batch goes again at its own offset, so the stream has no gap. With the four
        // before it and the quiet device's one, 6 * 20 lines are stored.
        Assert.Equal(HttpStatusCode.OK, (await run.SendAsync("flood", "s", sent * batch.Length, batch)).StatusCode);
        Assert.Equal((sent + 2) * 20, run.Stored().Count);
    }

    [Fact]
    public async Task FilesArePartitionedByTheDayOfArrival()
    {
        await run.SendAsync("d", "s", 0, Line("before"));
        // Moves from 23:58:30 to 00:00:30 on the next day; the stream's offset runs on into the
        // new file.
        run.Clock.Advance(TimeSpan.FromMinutes(2));
        await run.SendAsync("d", "s", Line("before").Length, Line("after"));

        Assert.Equal(["events-2026-12-24.jsonl", "events-2026-12-25.jsonl"], Directory.GetFiles(run.Events, "*.jsonl").Select(Path.GetFileName).Order());
        Assert.Equal(["before", "after"], run.Stored().Select(l => l.GetProperty("event").GetString()));
    }

    [Fact]
    public async Task ABatchSentAgainIsStoredOnceAlsoWhenItHasGrownOrComesTwiceAtOnceOrAfterARestart()
    {
        var first = Line("a") + Line("b");
        var grown = first + Line("c");
        Assert.Equal("2/0/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, first)));
        Assert.Equal("1/2/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, grown)));

        // Another stream of the same device (its file begun anew) is its own.
        await run.SendAsync("d", "t", 0, first);

        var again = grown + Line("d");
        // Sixteen equal batches race to store one new line, d. With the earlier ones they come to
        // 3,266 bytes, under the 4,096 a minute, so the rate cap does not interfere.
        var answers = await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => run.SendAsync("d", "s", 0, again)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));

        await run.RestartAsync();
        // The new server must learn from the folder how far the stream had come: a to d count as
        // duplicates and only e is new.
        Assert.Equal("1/4/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, again + Line("e"))));

        var stored = run.Stored();
        Assert.Equal(["a", "b", "c", "d", "e"], stored.Where(l => l.GetProperty("stream").GetString() == "s").Select(l => l.GetProperty("event").GetString()));
        Assert.Equal(2, stored.Count(l => l.GetProperty("stream").GetString() == "t"));
    }

    [Fact]
    public async Task ALineTornByAKillIsCutOffAtTheNextStartAndItsBatchIsTakenWhenSentAgain()
    {
        await run.SendAsync("d", "s", 0, Line("kept"));
        var file = Path.Combine(run.Events, "events-2026-12-24.jsonl");
        var second = Line("torn");
        await run.SendAsync("d", "s", Line("kept").Length, second);
        // Takes the final newline and nine bytes before it, leaving the second stored line
        // incomplete. This comes before the restart because the torn end is dealt with at a start.
        File.WriteAllBytes(file, File.ReadAllBytes(file)[..^10]);

        await run.RestartAsync();
        // Sent from the torn line's offset: if that line still counted as stored, it would be
        // skipped as a duplicate and be missing below.
        await run.SendAsync("d", "s", Line("kept").Length, second + Line("next"));

        Assert.Equal(["kept", "torn", "next"], run.Stored().Select(l => l.GetProperty("event").GetString()));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ALinkMadeUnderTheDaysFileNameIsNotWrittenThrough(bool targetExists)
    {
        var outside = Path.Combine(run.Root, "outside.jsonl");
        if (targetExists)
        {
            File.WriteAllText(outside, "kept\n");
        }

        await run.DeviceAsync("d");
        File.CreateSymbolicLink(Path.Combine(run.Events, "events-2026-12-24.jsonl"), outside);

        using var response = await run.SendAsync("d", "s", 0, Line("e"));

        Assert.Equal(HttpStatusCode.InternalServerError, response.StatusCode);
        // A link to a missing target must not create it, hence null; an existing target keeps its
        // text.
        Assert.Equal(targetExists ? "kept\n" : null, File.Exists(outside) ? File.ReadAllText(outside) : null);
    }

    [Fact]
    public async Task ASecondCollectorOnTheSameFolderIsRefused()
    {
        // The run's server already holds this folder, so the start must fail, and the last check
        // shows that the first collector goes on taking batches.
        await using var other = new Numbrook.Serving.CdnServer(collector: new Numbrook.Serving.Collector.CollectorSettings(run.Events));

        var error = await Assert.ThrowsAsync<IOException>(() => other.StartAsync(Path.Combine(run.Root, "cdn")));
        Assert.Contains("Another collector", error.Message);
        Assert.Equal(HttpStatusCode.OK, (await run.SendAsync("d", "s", 0, Line("still"))).StatusCode);
    }

    /// <summary>
    /// Both queries are well formed, so the method alone decides the answer.
    /// </summary>
    [Theory]
    [InlineData("analytics/events?device=d&stream=s&offset=0")]
    [InlineData("analytics/devices?device=d")]
    public async Task OnlyPostIsAnswered(string path)
    {
        using var response = await run.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.MethodNotAllowed, response.StatusCode);
    }
}
