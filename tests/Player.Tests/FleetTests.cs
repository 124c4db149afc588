/*
 * Publishes one release for a fleet of devices, launches the fleet twice and then compares, device
 * by device, what the collector stored with the lines the device wrote itself.
 */
namespace Player.Tests;

/// <summary>A fleet of headless Players sends its analytics to the served CDN's collector.</summary>
[Collection(WholeFleet.Name)]
public sealed class FleetTests : IDisposable
{
    private readonly Fleet fleet = new(40);

    public void Dispose() => fleet.Dispose();

    [Fact]
    public void EveryDevicesAnalyticsArriveOnceAndInOrderAcrossTwoLaunches()
    {
        fleet.Publish(3);

        var first = fleet.Launch();
        var second = fleet.Launch();

        foreach (var (exitCode, output, errors) in first.Concat(second))
        {
            Assert.True(exitCode == 0, errors);
            Assert.Contains("[Info] GameMain started, content version 3", output);
            Assert.DoesNotContain(output, l => l.StartsWith("[Warning] Analytics upload", StringComparison.Ordinal));
        }

        var collected = fleet.Collected();
        Assert.Equal(fleet.Size, collected.Count);
        for (var d = 0; d < fleet.Size; d++)
        {
            var own = fleet.DeviceLines(d);
            Assert.True(own.Count > 10, $"device {d} wrote {own.Count} lines");
            // The lists are compared element by element, so a lost, repeated or reordered line
            // fails here. The minimum length checked above keeps two empty lists from passing.
            Assert.Equal(own, collected[Fleet.DeviceId(d)]);
        }
    }
}
