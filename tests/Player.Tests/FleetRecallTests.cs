using System.Text.Json;

namespace Player.Tests;

/// <summary>
/// Recall, end to end on a fleet of headless Players: a release that crashes while it is played, after its health
/// window, is taken back by the guard at the first step of its ramp from every device that has it, and a release
/// the guard passed is taken back by a rollback by hand; either way the devices go back to the release before.
/// </summary>
[Collection(WholeFleet.Name)]
public sealed class FleetRecallTests : IDisposable
{
    private const int Devices = 12;
    private const string BackOnV3 = "[Info] GameMain started, content version 3";

    /// <summary>The hostile release in the mode that ends the process 4 s after its start: past a health window of 2 s.</summary>
    private static readonly Dictionary<string, string?> CrashInPlay = new(PlayerStart.WithoutCrashDumps) { ["HOSTILE_RELEASE_MODE"] = "failfast-in-play" };

    /// <summary>Limits for four devices in the first step: 4 failed of 4 put the interval's bottom at 0.51, over both limits.</summary>
    private readonly Fleet fleet = new(Devices, f =>
        [
            "--guard-every", "1", "--sign-key", Path.Combine(f.Keys, "table-signing.key"),
            "--failure-limit", "0.5", "--recall-limit", "0.5", "--min-devices", "4", "--min-healthy", "4",
        ],
        Draw);

    public void Dispose() => fleet.Dispose();

    [Fact]
    public void AReleaseThatCrashesInPlayIsRecalledAtItsFirstStepAndItsDevicesGoBackToTheReleaseBefore()
    {
        var v3 = OnV3Everywhere();
        var bad = fleet.Publish(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "HostileGame.dll")), "--ramp", "1,10,50,100");
        var firstStep = Enumerable.Range(0, Devices).Where(d => Draw(d) == 0).ToHashSet();

        // Each of its runs proves it healthy and then dies: only the sessions, told at the next launch, show it.
        for (var launch = 1; !fleet.Decisions().Any(d => d.GetProperty("action").GetString() == "recall"); launch++)
        {
            Assert.True(launch <= 3, "The guard did not recall the release within three launches of the fleet.");
            var runs = fleet.Launch(CrashInPlay, "--exit-after", "6", "--health-window", "2");
            for (var d = 0; d < Devices; d++)
            {
                // The first launch starts it on the devices of the first step; later ones may already meet the recall.
                var started = firstStep.Contains(d) && (launch == 1 || runs[d].Output.Any(l => l.StartsWith("[Info] HostileGame started", StringComparison.Ordinal)));
                Assert.Contains(runs[d].Output, l => l.StartsWith(started ? "[Info] HostileGame started" : BackOnV3, StringComparison.Ordinal));
                Assert.Equal(started, runs[d].ExitCode != 0);
            }

            fleet.AwaitGuard();
        }

        var recall = Assert.Single(fleet.Decisions(), d => d.GetProperty("action").GetString() == "recall");
        Assert.Equal((bad, 1), (recall.GetProperty("sha").GetString(), recall.GetProperty("percent").GetInt32()));
        Assert.DoesNotContain(fleet.Decisions(), d => d.GetProperty("action").GetString() == "advance");
        Assert.Equal(100, fleet.Percent());

        // At their next launch the devices that had it take up their kept copy of v3 again, and stay there.
        BackOnV3Everywhere(bad, v3, firstStep, fleet.Launch(CrashInPlay));
        BackOnV3Everywhere(bad, v3, firstStep, fleet.Launch(CrashInPlay));
        Assert.All(Enumerable.Range(0, Devices).Where(d => !firstStep.Contains(d)), d =>
            Assert.DoesNotContain(fleet.Device(d).Events(), e => e.Event == "gga_release_start" && e.Properties.Contains(bad, StringComparison.Ordinal)));
    }

    [Fact]
    public void ARollbackByHandTakesBackAReleaseThatEveryDeviceRunsAndProvedHealthy()
    {
        var v3 = OnV3Everywhere();
        var v4 = fleet.Publish(4);
        Assert.All(fleet.Launch(), run => Assert.Contains("[Info] GameMain started, content version 4", run.Output));

        var rolledBack = CdnTool.Run("rollback", "--root", fleet.Cdn, "--name", "GameMain", "--sign-key", Path.Combine(fleet.Keys, "table-signing.key"));
        Assert.Contains(v4[..16], rolledBack);

        var everyDevice = Enumerable.Range(0, Devices).ToHashSet();
        BackOnV3Everywhere(v4, v3, everyDevice, fleet.Launch());
        BackOnV3Everywhere(v4, v3, everyDevice, fleet.Launch());
    }

    /// <summary>Four devices draw 0, the first step of a ramp; the rest spread over 1 to 99.</summary>
    private static int Draw(int device) => device < 4 ? 0 : 1 + ((device - 4) * 98 / (Devices - 5));

    /// <summary>Content version 3 published to every device, downloaded and proved healthy by their quits.</summary>
    private string OnV3Everywhere()
    {
        var v3 = fleet.Publish(3);
        Assert.All(fleet.Launch(), run => Assert.Contains(BackOnV3, run.Output));
        return v3;
    }

    /// <summary>Every device starts v3; the ones that had the recalled release went back to v3 once, from their kept copy.</summary>
    private void BackOnV3Everywhere(string recalled, string v3, HashSet<int> had, (int ExitCode, string[] Output, string Errors)[] runs)
    {
        for (var d = 0; d < Devices; d++)
        {
            Assert.True(runs[d].ExitCode == 0, runs[d].Errors);
            Assert.Contains(BackOnV3, runs[d].Output);
            var recalls = fleet.Device(d).Events().Where(e => e is { Channel: "TGE", Event: "gga_release_recalled" }).ToList();
            Assert.Equal(had.Contains(d) ? 1 : 0, recalls.Count);
            if (had.Contains(d))
            {
                using var properties = JsonDocument.Parse(recalls[0].Properties);
                Assert.Equal((recalled, v3), (properties.RootElement.GetProperty("SHA").GetString(), properties.RootElement.GetProperty("to").GetString()));

                // Back without a download: v3 was fetched once, before the release it gave way to.
                Assert.Equal(2, fleet.Device(d).Events().Count(e => e is { Channel: "TGE", Event: "gga_dll_success" }));
            }
        }
    }
}
