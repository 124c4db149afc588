using TestSupport;

namespace Shell.Tests.UserData;

/// <summary>Writers of the store killed with SIGKILL at random moments; every load after a kill is checked.</summary>
[Collection(OutOfProcess.Name)]
public sealed class KillHarnessTests
{
    // A 100 ms period keeps the run short. The loss bound is the last 500 ms, so a busy machine's slow disk
    // does not fail it; a mixed or empty state, a load behind an earlier one or a longer loss does.
    [Fact]
    public async Task EveryLoadAfterTwoHundredKillsHoldsOneCompleteRecentState()
    {
        var summary = await KillHarness.RunAsync("kill-harness-path.txt", "--kills", "200", "--seed", "20261223", "--period-ms", "100", "--save-allowance-ms", "400");
        Assert.Equal(200, summary.GetProperty("kills").GetInt32());
        Assert.Equal(0, summary.GetProperty("violations").GetInt32());
        Assert.True(summary.GetProperty("loads").GetInt32() >= 200 - summary.GetProperty("killsBeforeLoad").GetInt32());
    }
}
