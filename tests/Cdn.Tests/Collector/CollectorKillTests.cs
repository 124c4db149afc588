/*
 * Starts the serve command as a child process, kills it while simulated devices post batches,
 * starts it again on the same folder and compares the day file with the plan. Plan fixes every
 * batch and line offset beforehand, Send posts one batch, and the sent counters carry each
 * device's progress from the first server to the second. A counter rises only after a success
 * answer, so a batch whose answer was lost goes out again at the same offset, and the collector
 * must skip the lines it already holds.
 */
using System.Diagnostics;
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
    private static readonly string CdnPath = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cdn-path.txt")).Trim();
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task AKillDuringAppendsTearsAtMostTheLastLineAndEveryLineIsStoredOnceAfterTheRestart()
    {
        ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp["cdn"]));
        var batches = Enumerable.Range(0, Devices).Select(Plan).ToArray();
        var sent = new int[Devices];

        using (var first = Serve(out var url))
        {
            var acknowledged = 0;
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            var killed = new TaskCompletionSource();
            var senders = Enumerable.Range(0, Devices).Select(d => Task.Run(async () =>
            {
                try
                {
                    for (; sent[d] < BatchesPerDevice; sent[d]++)
                    {
                        await Send(http, d, batches[d][sent[d]]);
                        // Exactly one sender sees the count reach 160, a third of the 480 batches,
                        // so the kill and SetResult happen once; a second SetResult would throw.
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
            // Send turns a refusal into HttpRequestException too, which the senders swallow. If
            // they all stopped before the kill, this wait times out and fails the test.
            await killed.Task.WaitAsync(TimeSpan.FromSeconds(60));
            await first.WaitForExitAsync();
        }

        var file = Assert.Single(Directory.GetFiles(temp["events"], "events-*.jsonl"));
        // The piece after the last line break is empty or the torn line, so it alone is left
        // unparsed.
        var lines = File.ReadAllText(file).Split('\n');
        foreach (var line in lines[..^1])
        {
            JsonDocument.Parse(line).Dispose();
        }

        using (var second = Serve(out var url))
        {
            using var http = new HttpClient { BaseAddress = new Uri(url) };
            await Task.WhenAll(Enumerable.Range(0, Devices).Select(async d =>
            {
                // No exception is caught here: with the server back, any failed send fails the
                // test.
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
            // Comparing whole lists catches a lost line, a line stored twice and a change of order
            // within a device.
            var expected = batches[d].SelectMany(b => b.LineOffsets).ToList();
            Assert.Equal(expected, stored.Where(s => s.Device == $"device-{d}").Select(s => s.Offset).ToList());
        }
    }

    private static async Task Send(HttpClient http, int device, Batch batch)
    {
        using var response = await http.PostAsync($"analytics/events?device=device-{device}&stream=s&offset={batch.Offset}", new StringContent(batch.Body));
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
                // Offsets count characters, which equal bytes because the serialized lines are
                // ASCII. In batch 0 a line has 95, so its lines start at 0, 95 and so on to 855,
                // and batch 1 starts at 950.
                offsets[i] = at;
                at += lines[i].Length;
            }

            batches[b] = new Batch(offset, string.Concat(lines), offsets);
            offset = at;
        }

        return batches;
    }

    /// <summary>
    /// Port 0 lets the system choose a free port, so the address has to be read from the first line
    /// the command prints.
    /// </summary>
    private Process Serve(out string url)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { CdnPath, "serve", "--root", temp["cdn"], "--port", "0", "--collect", temp["events"] })
        {
            start.ArgumentList.Add(arg);
        }

        var server = Process.Start(start)!;
        var listening = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60)).GetAwaiter().GetResult();
        Assert.StartsWith("Listening on http://127.0.0.1:", listening);
        // Keeps emptying the pipe; a full one would block the server when it prints.
        _ = server.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        url = listening!["Listening on ".Length..] + "/";
        return server;
    }

    private sealed record Batch(long Offset, string Body, long[] LineOffsets);
}
