/*
 * Checks that a killed server process neither loses nor doubles lines. Plan lays out each device's
 * batches beforehand; the senders post them through Send until the first server is killed, then go
 * on against a second server on the same folders. The sent array links the two phases, holding the
 * index of each device's next batch without a success answer. At the end the stored offsets are
 * compared with the plan.
 */
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Numbrook.Cdn;
using Numbrook.Cdn.Publishing;

namespace Cdn.Tests.Collector;

/// <summary>The serve command's collector killed while devices send, then started again on its folder.</summary>
public sealed class CollectorKillTests : IDisposable
{
    private const int Devices = 8;
    private const int BatchesPerDevice = 60;
    private const int LinesPerBatch = 10;
    private readonly TempFolder temp = new();
    private readonly TestDevice[] devices = [.. Enumerable.Range(0, Devices).Select(d => new TestDevice($"device-{d}"))];

    public void Dispose()
    {
        foreach (var device in devices)
        {
            device.Dispose();
        }

        temp.Dispose();
    }

    [Fact]
    public async Task AKillDuringAppendsTearsAtMostTheLastLineAndEveryLineIsStoredOnceAfterTheRestart()
    {
        ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp["cdn"]));
        var batches = Enumerable.Range(0, Devices).Select(Plan).ToArray();
        // Each sender writes only its own element, so no lock is needed. It moves on only after a
        // success answer, so a batch stored but unanswered at the kill is sent again.
        var sent = new int[Devices];

        using (var first = Serve(out var url))
        {
            var acknowledged = 0;
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            foreach (var device in devices)
            {
                (await http.PostAsync($"analytics/devices?device={device.Id}", new StringContent(device.Enrolment))).EnsureSuccessStatusCode();
            }

            var killed = new TaskCompletionSource();
            var senders = Enumerable.Range(0, Devices).Select(d => Task.Run(async () =>
            {
                try
                {
                    for (; sent[d] < BatchesPerDevice; sent[d]++)
                    {
                        await Send(http, d, batches[d][sent[d]]);
                        // A third of 8 * 60 batches is 160. The atomic count returns 160 to one
                        // sender only, so Kill and SetResult run once.
                        if (Interlocked.Increment(ref acknowledged) == Devices * BatchesPerDevice / 3)
                        {
                            first.Kill();
                            killed.SetResult();
                        }
                    }
                }
                catch (HttpRequestException)
                {
                    // The server is gone; this device sends the batch again when it is back.
                }
            })).ToArray();
            await Task.WhenAll(senders);
            // The senders have ended by now, so a timeout means that fewer than 160 batches were
            // answered and no kill took place.
            await killed.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // The process must be gone before its file is read and its folder is given to the
            // second server.
            await first.WaitForExitAsync();
        }

        var file = Assert.Single(Directory.GetFiles(temp["events"], "events-*.jsonl"));
        var lines = File.ReadAllText(file).Split('\n');
        // The last piece is either empty, after a final newline, or a torn line; the pieces before
        // it must parse.
        foreach (var line in lines[..^1])
        {
            JsonDocument.Parse(line).Dispose();
        }

        // No device enrols again, so this server must know the keys from what the first one kept.
        // A failed send is not caught here and fails the test.
        using (var second = Serve(out var url))
        {
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            await Task.WhenAll(Enumerable.Range(0, Devices).Select(async d =>
            {
                for (; sent[d] < BatchesPerDevice; sent[d]++)
                {
                    await Send(http, d, batches[d][sent[d]]);
                }
            }));
            second.Kill();
            await second.WaitForExitAsync();
        }

        var stored = File.ReadAllLines(file).Select(l => JsonDocument.Parse(l).RootElement)
            .Select(l => (Device: l.GetProperty("device").GetString()!, Offset: l.GetProperty("offset").GetInt64())).ToList();
        for (var d = 0; d < Devices; d++)
        {
            var expected = batches[d].SelectMany(b => b.LineOffsets).ToList();
            // Devices interleave in the file, but each sends one batch at a time, so its own
            // offsets must match the plan in order and number.
            Assert.Equal(expected, stored.Where(s => s.Device == $"device-{d}").Select(s => s.Offset).ToList());
        }
    }

    private async Task Send(HttpClient http, int device, Batch batch)
    {
        var body = Encoding.UTF8.GetBytes(batch.Body);
        using var request = new HttpRequestMessage(HttpMethod.Post, $"analytics/events?device=device-{device}&stream=s&offset={batch.Offset}") { Content = new ByteArrayContent(body) };
        request.Headers.Add("X-Device-Signature", devices[device].Sign("s", batch.Offset, body));
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
    }

    private static Batch[] Plan(int device)
    {
        var batches = new Batch[BatchesPerDevice];
        long offset = 0;
        for (var b = 0; b < BatchesPerDevice; b++)
        {
            var lines = Enumerable.Range(0, LinesPerBatch).Select(i => JsonSerializer.Serialize(new { channel = "TGE", @event = "e", properties = $"{{\"d\":{device},\"b\":{b},\"i\":{i}}}" }) + "\n").ToArray();
            var offsets = new long[LinesPerBatch];
            var at = offset;
            for (var i = 0; i < LinesPerBatch; i++)
            {
                offsets[i] = at;
                // Characters can stand for bytes, since the serializer writes these lines in
                // ASCII. Device 0's first lines have 95 each, so they start at 0, 95 and so on,
                // and its second batch starts at 950.
                at += lines[i].Length;
            }

            batches[b] = new Batch(offset, string.Concat(lines), offsets);
            offset = at;
        }

        return batches;
    }

    private Process Serve(out string url) => ServeProcess.Start(out url, "--root", temp["cdn"], "--collect", temp["events"]);

    private sealed record Batch(long Offset, string Body, long[] LineOffsets);
}
