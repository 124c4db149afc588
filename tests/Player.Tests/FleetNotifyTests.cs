using System.Text.Json;
using TestSupport;

namespace Player.Tests;

/// <summary>
/// The notify hook of the guard inside the server, over a fleet run: it hears every step of a ramp in order, and a
/// hook that takes the first message and answers nothing holds up none of the steps.
/// </summary>
[Collection(WholeFleet.Name)]
public sealed class FleetNotifyTests : IDisposable
{
    private const int Devices = 40;
    private readonly HookReceiver hook = new(held: true);
    private readonly Fleet fleet;

    /// <summary>The limits and draws of <see cref="FleetHealthTests"/>, with the journal as quiet as it is by default.</summary>
    public FleetNotifyTests() => fleet = new(Devices, f =>
        [
            "--guard-every", "1", "--sign-key", Path.Combine(f.Keys, "table-signing.key"),
            "--failure-limit", "0.5", "--min-devices", "4", "--min-healthy", "4", "--recall-limit", "0.9",
            "--notify", hook.Url,
        ],
        FleetHealthTests.Draw);

    public void Dispose()
    {
        fleet.Dispose();
        hook.Dispose();
    }

    [Fact]
    public void TheHookHearsEveryStepOfARampInOrderAndAHookThatHangsHoldsUpNoStep()
    {
        var healthy = fleet.Publish(3, "--ramp", "1,10,50,100");
        for (var round = 1; fleet.Percent() < 100; round++)
        {
            Assert.True(round <= 3, $"The ramp stands at {fleet.Percent()} % after {round - 1} launches of the fleet, with the hook hanging.");
            Assert.All(fleet.Launch(), run => Assert.True(run.ExitCode == 0, run.Errors));
            fleet.AwaitGuard();
        }

        // The hook has held the first message all along; now it answers, and hears the rest in order. The first was
        // posted again each time a post of it had no answer in time: the hook tells such repeats by their number.
        Assert.Empty(hook.Accepted);
        hook.Gate.TrySetResult();
        var journaled = fleet.Decisions().Where(d => d.GetProperty("action").GetString() != "hold").Select(d => (d.GetProperty("percent").GetInt32(), d.GetProperty("newPercent").GetInt32())).ToList();
        var heard = new List<JsonElement>();
        while (heard.Count < journaled.Count)
        {
            var message = JsonDocument.Parse(hook.Next()).RootElement;
            if (heard.Count == 0 || message.GetProperty("sequence").GetInt64() > heard[^1].GetProperty("sequence").GetInt64())
            {
                heard.Add(message);
            }
        }

        Assert.Equal([(1, 10), (10, 50), (50, 100)], journaled);
        Assert.Equal(journaled, heard.Select(m => (m.GetProperty("decision").GetProperty("percent").GetInt32(), m.GetProperty("decision").GetProperty("newPercent").GetInt32())));
        Assert.All(heard, m => Assert.Equal(("advance", healthy), (m.GetProperty("kind").GetString(), m.GetProperty("decision").GetProperty("sha").GetString())));
    }
}
