using TestSupport;

namespace Player.Tests;

/// <summary>Players killed at random instants of a crash-loop scenario; the launch after every kill is checked.</summary>
public sealed class ReleaseKillTests
{
    // A small run keeps the suite's time modest; the harness takes --kills 200 on demand.
    [Fact]
    public async Task EveryLaunchAfterAKillStartsAGameItsKeyVouchesForAndTheRecordsRead()
    {
        var summary = await KillHarness.RunAsync("release-kill-harness-path.txt", "--kills", "12", "--lanes", "2", "--seed", "20261225");
        Assert.True(summary.GetProperty("kills").GetInt32() >= 12);
        Assert.True(summary.GetProperty("checkedLaunches").GetInt32() > 0);
        Assert.Equal(0, summary.GetProperty("violations").GetInt32());
    }
}
