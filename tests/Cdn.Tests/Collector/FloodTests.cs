using System.Collections.Concurrent;
using System.Net;
using System.Text;
using static Cdn.Tests.Collector.CollectorTests;

namespace Cdn.Tests.Collector;

/// <summary>
/// One source address flooding the collector with invented devices or streams, bounded in count and time, while
/// a real device sends from another loopback address: it gets in, and still does after a restart.
/// </summary>
public sealed class FloodTests : IAsyncLifetime
{
    private static readonly TimeSpan FloodTime = TimeSpan.FromMinutes(2);
    private CollectorRun run = null!;

    public async Task InitializeAsync() => run = await CollectorRun.StartAsync(s => s with { AcceptUnsigned = true, MaxStreamsInMemory = 100, MaxKeysInMemory = 1000 });

    public async Task DisposeAsync() => await run.DisposeAsync();

    [Fact]
    public async Task AHundredThousandPostsWithInventedIdsLeaveAnotherAddresssDeviceSending()
    {
        using var fake = new TestDevice("fake");
        var line = Line("invented");
        var answers = await FloodAsync(100_000, async i => (i % 4) switch
        {
            0 => await run.EnrolAsync($"fake-{i}", fake.Enrolment),
            1 => await run.PostAsync($"fake-{i}", "s", 0, string.Empty),
            2 => await run.PostAsync($"fake-{i}", "s", 0, line),
            _ => await run.SendSignedAsync($"fake-{i}", "s", 0, [], fake.Sign("s", 0, [], asDevice: $"fake-{i}")),
        });

        // Enrolments and unsigned new devices share the address's 500 of the hour; the rest are turned away.
        Assert.Equal(500, answers.Where(a => a.Key.Kind is 0 or 2 && a.Key.Status == HttpStatusCode.OK).Sum(a => a.Value));
        Assert.Contains(answers.Keys, a => a == (0, HttpStatusCode.TooManyRequests, "a source address enrols at most 500 new devices an hour"));
        Assert.DoesNotContain(answers.Keys, a => a.Status >= HttpStatusCode.InternalServerError);

        await AnotherAddresssDeviceSendsAsync(restart: true);
    }

    [Fact]
    public async Task ADeviceBeginningStreamsWithoutEndLeavesAnotherAddresssDeviceSending()
    {
        var line = Encoding.UTF8.GetBytes(Line("one"));
        await run.DeviceAsync("flooder");
        var answers = await FloodAsync(1500, async i => await run.SendAsync("flooder", $"s{i}", 0, line));

        Assert.Equal(1000, answers.Where(a => a.Key.Status == HttpStatusCode.OK).Sum(a => a.Value));
        Assert.Contains(answers.Keys, a => a.Status == HttpStatusCode.TooManyRequests && a.Error == "a source address begins at most 1000 new device streams an hour");

        // Its streams left memory; each is found again in the index, and a line sent again is held.
        Assert.Equal("0/1/0", await CollectorRun.CountsAsync(await run.SendAsync("flooder", "s0", 0, line)));
        await AnotherAddresssDeviceSendsAsync(restart: true);
    }

    /// <summary>The real device enrols and sends from 127.0.0.2, then goes on after a restart where it stood.</summary>
    private async Task AnotherAddresssDeviceSendsAsync(bool restart)
    {
        var first = Line("real-1");
        Assert.Equal("1/0/0", await CollectorRun.CountsAsync(await run.SendAsync("real", "r", 0, first, run.OtherSource)));
        if (restart)
        {
            await run.RestartAsync();
        }

        Assert.Equal("1/1/0", await CollectorRun.CountsAsync(await run.SendAsync("real", "r", 0, first + Line("real-2"), run.OtherSource)));
        Assert.Equal("1/0/0", await CollectorRun.CountsAsync(await run.SendAsync("real", "new", 0, first, run.OtherSource)));
    }

    /// <summary>
    /// Sends <paramref name="count"/> requests, 32 at a time, stopping at the time bound; the answers by the request's kind
    /// (its number modulo 4), status and error, with how many of each.
    /// </summary>
    private static async Task<Dictionary<(int Kind, HttpStatusCode Status, string? Error), int>> FloodAsync(int count, Func<int, Task<HttpResponseMessage>> send)
    {
        var answers = new ConcurrentDictionary<(int, HttpStatusCode, string?), int>();
        var next = -1;
        using var stop = new CancellationTokenSource(FloodTime);
        await Task.WhenAll(Enumerable.Range(0, 32).Select(_ => Task.Run(async () =>
        {
            for (int i; !stop.IsCancellationRequested && (i = Interlocked.Increment(ref next)) < count;)
            {
                using var response = await send(i);
                var error = response.StatusCode == HttpStatusCode.TooManyRequests ? await CollectorRun.ErrorAsync(response) : null;
                answers.AddOrUpdate((i % 4, response.StatusCode, error), 1, (_, n) => n + 1);
            }
        })));
        Assert.False(stop.IsCancellationRequested, $"The flood did not end within {FloodTime}.");
        Assert.Equal(count, answers.Values.Sum());
        return new(answers);
    }
}
