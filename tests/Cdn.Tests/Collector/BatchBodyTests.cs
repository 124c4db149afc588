/*
 * Posts signed batches to a running collector and compares what its day files then hold with the
 * bytes sent. Body builds a batch of an exact size, Trickle sets how the client's reads cut it up,
 * and CollectorRun serves, signs and reads back. xUnit makes an instance for each test case and
 * runs InitializeAsync first, so a case starts with its own server and an empty folder.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using static Cdn.Tests.Collector.CollectorTests;

namespace Cdn.Tests.Collector;

/// <summary>Batch bodies as they come over the wire: declared or in chunks, in pieces, up to the bound and past it, and one whose length lies.</summary>
public sealed class BatchBodyTests : IAsyncLifetime
{
    private const int Bound = 400_000;
    private CollectorRun run = null!;

    public async Task InitializeAsync() => run = await CollectorRun.StartAsync(s => s with { MaxRequestBytes = Bound });

    public async Task DisposeAsync() => await run.DisposeAsync();

    public enum Sent
    {
        Declared,
        Chunked,
        Trickled,
    }

    [Theory]
    [InlineData(Sent.Declared, 256 << 10)]
    [InlineData(Sent.Chunked, 16 << 10)]
    [InlineData(Sent.Declared, Bound)]
    [InlineData(Sent.Chunked, Bound)]
    [InlineData(Sent.Trickled, Bound)]
    [InlineData(Sent.Declared, Bound + 1)]
    [InlineData(Sent.Chunked, Bound + 1)]
    [InlineData(Sent.Trickled, Bound + 1)]
    public async Task ABatchUpToTheBoundIsStoredWholeHoweverItComesAndOnePastItIsRefused(Sent sent, int length)
    {
        var (body, lines) = Body(length);
        var device = await run.DeviceAsync("d");
        // With a piece as long as the body, Trickle's limit has no effect; with 61 bytes, 400,000
        // bytes take at least 6,558 reads.
        using var request = new HttpRequestMessage(HttpMethod.Post, "analytics/events?device=d&stream=s&offset=0")
        {
            Content = sent == Sent.Declared ? new ByteArrayContent(body) : new StreamContent(new Trickle(body, sent == Sent.Trickled ? 61 : body.Length)),
        };
        // A memory stream's length can be known, so chunked encoding is asked for outright;
        // without it those cases could declare a length too.
        request.Headers.TransferEncodingChunked = sent != Sent.Declared;
        request.Headers.Add("X-Device-Signature", device.Sign("s", 0, body));

        using var response = await run.Http.SendAsync(request);

        if (length > Bound)
        {
            Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
            Assert.Empty(run.Stored());
        }
        else
        {
            Assert.Equal($"{lines.Count}/0/0", await CollectorRun.CountsAsync(response));
            var stored = run.Stored();
            Assert.Equal(lines.Count, stored.Count);
            // The batch starts at offset 0, so a line's offset is the count of bytes before it: at
            // the bound the last line has 250 bytes and sits at 399,750.
            Assert.Equal(body.Length - Encoding.UTF8.GetByteCount(lines[^1]), stored[^1].GetProperty("offset").GetInt64());
            // Rebuilding the device lines from the stored fields must give back the sent text, so
            // a lost, doubled or damaged line shows.
            Assert.Equal(Encoding.UTF8.GetString(body), string.Concat(stored.Select(l => Line(l.GetProperty("event").GetString()!, l.GetProperty("properties").GetString()!))));
        }
    }

    [Fact]
    public async Task ABodyShorterThanItsDeclaredLengthStoresNothingAndTheBatchIsTakenWhenSentWhole()
    {
        var (body, lines) = Body(5000);
        var device = await run.DeviceAsync("d");
        using (var client = new TcpClient())
        {
            await client.ConnectAsync(IPAddress.Loopback, run.Http.BaseAddress!.Port);
            var stream = client.GetStream();
            // The head declares and signs 5,000 bytes. The 1,000 sent after it hold four whole
            // lines of 246 bytes, and those must not be stored either.
            var head = $"POST /analytics/events?device=d&stream=s&offset=0 HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Length: {body.Length}\r\nX-Device-Signature: {device.Sign("s", 0, body)}\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
            await stream.WriteAsync(body.AsMemory(0, 1000));
            // Closes the sending side only: the server sees the body end, while its answer can
            // still be read.
            client.Client.Shutdown(SocketShutdown.Send);

            // Whatever the server answers before it drops the connection, if anything: it may reset it instead.
            var answer = string.Empty;
            try
            {
                answer = await new StreamReader(stream).ReadToEndAsync();
            }
            catch (IOException)
            {
            }

            Assert.DoesNotContain("200 OK", answer);
        }

        Assert.Empty(run.Stored());
        // No duplicates are counted, so the cut batch left no mark and the same bytes are new.
        Assert.Equal($"{lines.Count}/0/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, body)));
    }

    [Fact]
    public async Task LinesThatGrowWhenStoredAreStoredWhole()
    {
        // Each emoji is 4 bytes as it stands in the device line and 12 escaped in the stored one.
        var emoji = string.Concat(Enumerable.Repeat("\U0001F600", 300));
        // Written by hand, since Line's serializer would escape the emoji before sending and
        // nothing would grow.
        var body = string.Concat(Enumerable.Range(0, 100).Select(i => $"{{\"channel\":\"TGE\",\"event\":\"grows {i}\",\"properties\":\"{emoji}\"}}\n"));

        Assert.Equal("100/0/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, body)));

        var stored = run.Stored();
        Assert.Equal(Enumerable.Range(0, 100).Select(i => $"grows {i}"), stored.Select(l => l.GetProperty("event").GetString()));
        Assert.All(stored, l => Assert.Equal(emoji, l.GetProperty("properties").GetString()));
        // A sent line has about 1,253 bytes, 1,200 of them emoji; stored, the emoji alone take
        // 3,600, which is well past 2.5 times.
        Assert.True(new FileInfo(Path.Combine(run.Events, "events-2026-12-24.jsonl")).Length > 2.5 * Encoding.UTF8.GetByteCount(body));
    }

    /// <summary>A batch of exactly <paramref name="length"/> bytes: event lines of about 250 bytes, the last one padded to fit.</summary>
    private static (byte[] Body, List<string> Lines) Body(int length)
    {
        var line = Line("e", new string('x', 200));
        // The last line takes its own share and the remainder: 5,000 bytes give 19 lines of 246
        // and one of 246 + 80 = 326. A length below 246 makes the count negative, and Repeat
        // throws.
        var lines = Enumerable.Repeat(line, (length / line.Length) - 1).ToList();
        lines.Add(Line("z", new string('x', 200 + (length % line.Length))));
        var body = Encoding.UTF8.GetBytes(string.Concat(lines));
        Assert.Equal(length, body.Length);
        return (body, lines);
    }

    /// <summary>A body that gives at most a few bytes at each read, so the client sends it in as many chunks.</summary>
    private sealed class Trickle(byte[] body, int piece) : MemoryStream(body)
    {
        /// <summary>
        /// The read overloads are capped alike, so the limit holds whichever one the client's copy
        /// calls.
        /// </summary>
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, piece));

        public override int Read(Span<byte> buffer) => base.Read(buffer[..Math.Min(buffer.Length, piece)]);

        public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default) =>
            base.ReadAsync(buffer[..Math.Min(buffer.Length, piece)], cancellationToken);

        public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            base.ReadAsync(buffer, offset, Math.Min(count, piece), cancellationToken);
    }
}
