using System.Net;
using System.Text;
using Numbrook.Serving.Collector;
using static Cdn.Tests.Collector.CollectorTests;

namespace Cdn.Tests.Collector;

/// <summary>Each cap's 429 names that cap and when its window ends, and holds one source address back, not another.</summary>
public sealed class CapTests
{
    public enum Limit
    {
        DevicesPerMinute,
        AddressBytesPerMinute,
        NewDevicesPerHour,
        NewStreamsPerHour,
    }

    [Theory]
    [InlineData(Limit.DevicesPerMinute, "the collector takes batches of at most 1 devices a minute", 30)]
    [InlineData(Limit.AddressBytesPerMinute, "a source address sends at most 200 bytes a minute", 30)]
    [InlineData(Limit.NewDevicesPerHour, "a source address enrols at most 1 new devices an hour", 90)]
    [InlineData(Limit.NewStreamsPerHour, "a source address begins at most 1 new device streams an hour", 90)]
    public async Task TheAnswerNamesTheCapThatWasReached(Limit limit, string error, int retryAfter)
    {
        await using var run = await CollectorRun.StartAsync(s => limit switch
        {
            Limit.DevicesPerMinute => s with { MaxDevicesPerMinute = 1 },
            Limit.AddressBytesPerMinute => s with { MaxAddressBytesPerMinute = 200 },
            Limit.NewDevicesPerHour => s with { MaxNewDevicesPerAddressPerHour = 1 },
            _ => s with { MaxNewStreamsPerAddressPerHour = 1 },
        });
        var line = Encoding.UTF8.GetBytes(Line("e"));
        Assert.Equal("1/0/0", await CollectorRun.CountsAsync(await run.SendAsync("first", "s", 0, line)));
        await run.DeviceAsync("second", run.OtherSource);
        // Built directly, since DeviceAsync would enrol it and assert the 200 that the enrolment
        // cap denies.
        using var third = new TestDevice("third");

        // Each case is the first request past its cap: 46 bytes and then 184 make 230 against 200,
        // while the others bring a second device, enrolment or stream.
        using var capped = limit switch
        {
            Limit.DevicesPerMinute => await run.SendAsync("second", "s", 0, line),
            Limit.AddressBytesPerMinute => await run.SendAsync("first", "s", line.Length, Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat(Line("e"), 4)))),
            Limit.NewDevicesPerHour => await run.EnrolAsync("third", third.Enrolment),
            _ => await run.SendAsync("first", "t", 0, line),
        };

        Assert.Equal(HttpStatusCode.TooManyRequests, capped.StatusCode);
        Assert.Equal(error, await CollectorRun.ErrorAsync(capped));
        Assert.Equal(TimeSpan.FromSeconds(retryAfter), capped.Headers.RetryAfter!.Delta);
        // The device cap counts over the whole collector, so a second device is refused from
        // another address as well; the other caps count by address.
        if (limit != Limit.DevicesPerMinute)
        {
            Assert.Equal("1/0/0", await CollectorRun.CountsAsync(await run.SendAsync("second", "t", 0, line, run.OtherSource)));
        }
    }

    [Fact]
    public void TheDefaultsFitACarriersSharedAddress()
    {
        var defaults = new CollectorSettings("events");

        Assert.Equal((false, 500, 1000), (defaults.AcceptUnsigned, defaults.MaxNewDevicesPerAddressPerHour, defaults.MaxNewStreamsPerAddressPerHour));
    }
}
