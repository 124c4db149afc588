using System.Text.Json;
using TestSupport;
using static Player.Tests.ReleaseEvent;

namespace Player.Tests;

/// <summary>
/// The loop from publish to halt, end to end: a fleet of headless Players reports to the served CDN's collector,
/// and the guard inside the server halts a release that crashes at the first step of its ramp and ramps a
/// healthy one up to every device, with no one acting.
/// </summary>
[Collection(WholeFleet.Name)]
public sealed class FleetHealthTests : IDisposable
{
    private const int Devices = 40;
    private const string Ramp = "1,10,50,100";

    /// <summary>
    /// Limits scaled to 40 devices: with so few devices a 95 % interval is wide, so the limit is a failure rate
    /// of one half. Four devices without a failure bring the interval's top to 0.49, under it, and four of four
    /// failed bring its bottom to 0.51, above it; the minimum of devices is the first step's four, so a release
    /// is judged only once each of them tried it. The recall limit is out of these four devices' reach: this loop
    /// halts, and FleetRecallTests recalls.
    /// </summary>
    private readonly Fleet fleet = new(Devices, f =>
        [
            "--guard-every", "1", "--sign-key", Path.Combine(f.Keys, "table-signing.key"),
            "--failure-limit", "0.5", "--min-devices", "4", "--min-healthy", "4", "--recall-limit", "0.9", "--history-every", "1",
        ],
        Draw);

    public void Dispose() => fleet.Dispose();

    [Fact]
    public void AReleaseThatCrashesIsHaltedAtItsFirstStepAndEveryDeviceEndsOnAHealthyRelease()
    {
        var bad = fleet.Publish(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "CrashingGame.dll")), "--ramp", Ramp);
        var packaged = fleet.PackagedFingerprint;
        var firstStep = Reached(1);

        // The players play 2.5 s with a health window of 2 s; the release ends the process 1.5 s after its
        // start, so it dies on probation on each device of the first step, twice.
        for (var launch = 1; launch <= 2; launch++)
        {
            var runs = fleet.Launch("--exit-after", "2.5", "--health-window", "2");
            for (var d = 0; d < Devices; d++)
            {
                var (exitCode, output, errors) = runs[d];
                if (firstStep.Contains(d))
                {
                    Assert.NotEqual(0, exitCode);
                    Assert.Contains("[Info] CrashingGame started, content version 2", output);
                }
                else
                {
                    Assert.True(exitCode == 0, errors);
                    Assert.Contains("[Info] GameMain started, content version 2", output);
                }
            }
        }

        // Their third launch rolls it back; the guard halts it once each of them has reported a failed start.
        var rollingBack = fleet.Launch();
        StartEverywhere("[Info] GameMain started, content version 2", [.. rollingBack.Where((_, d) => !firstStep.Contains(d))]);
        foreach (var d in firstStep)
        {
            Assert.True(rollingBack[d].ExitCode == 0, rollingBack[d].Errors);
            Assert.Contains("[Info] GameMain started, content version 2", rollingBack[d].Output);
            Assert.Single(rollingBack[d].Output, l => l.StartsWith("[Warning]", StringComparison.Ordinal) && l.Contains($"release {bad} of GameMain died in 2 starts in a row", StringComparison.Ordinal));
        }

        fleet.AwaitGuard();
        var halt = Assert.Single(fleet.Decisions(), d => d.GetProperty("action").GetString() == "halt");
        Assert.Equal((bad, 1, 0, 4, 4), (halt.GetProperty("sha").GetString(), halt.GetProperty("percent").GetInt32(), halt.GetProperty("newPercent").GetInt32(), halt.GetProperty("devices").GetInt64(), halt.GetProperty("failedDevices").GetInt64()));
        Assert.True(halt.GetProperty("failureLow").GetDouble() > 0.5, halt.GetRawText());
        Assert.Equal(0, fleet.Percent());
        Assert.DoesNotContain(fleet.Decisions(), d => d.GetProperty("action").GetString() == "advance");

        // Later launches take the halted table, signed again, and start the packaged game.
        StartEverywhere("[Info] GameMain started, content version 2", fleet.Launch());
        var events = Enumerable.Range(0, Devices).Select(d => Of(fleet.Device(d))).ToList();
        for (var d = 0; d < Devices; d++)
        {
            Assert.DoesNotContain(fleet.Device(d).Events(), e => e.Event == "gga_download_hu_config_fail");
            Assert.Equal(
                firstStep.Contains(d)
                    ? [Start(bad, "downloaded"), Crashed(bad, 1), Start(bad, "stored"), Crashed(bad, 2), RolledBack(bad, "packaged"), Start(packaged, "packaged"), Start(packaged, "packaged")]
                    : Enumerable.Repeat(Start(packaged, "packaged"), 4),
                events[d]);
        }

        Assert.True(events.Count(e => e.Contains(Start(bad, "downloaded"))) < Devices / 4);
        Assert.Single(fleet.GuardLines(), l => l.StartsWith($"guard: GameMain_2 {bad[..16]}: halt 1 % -> 0 %: 4 devices, 0 healthy (0 in this step), 4 failed, ", StringComparison.Ordinal)
            && l.EndsWith(" is above the limit 0.5 (failure-limit)", StringComparison.Ordinal));
        Assert.True(JsonDocument.Parse(File.ReadAllText(Path.Combine(fleet.Cdn, "hotfix", ".ramp-plan.json"))).RootElement.GetProperty("GameMain_2").GetProperty("halted").GetBoolean());
        CollectedEqualsDevicesOwn();
        ThePageShows(bad, "2", "halted", "halt 1→0 %", "release-page-halted.png");
    }

    [Fact]
    public void AHealthyReleaseIsRampedStepByStepToEveryDevice()
    {
        var healthy = fleet.Publish(3, "--ramp", Ramp);

        // A device proves the release healthy once, at its first start; each step reaches at least four devices
        // more than the one before, so a launch of the whole fleet moves the ramp on by a step at least.
        for (var round = 1; fleet.Percent() < 100; round++)
        {
            Assert.True(round <= 3, $"The ramp stands at {fleet.Percent()} % after {round - 1} launches of the fleet.");
            StartEverywhere("[Info] GameMain started, content version ", fleet.Launch());
            fleet.AwaitGuard();
        }

        var advances = fleet.Decisions().Where(d => d.GetProperty("action").GetString() == "advance").ToList();
        Assert.Equal([(1, 10), (10, 50), (50, 100)], advances.Select(d => (d.GetProperty("percent").GetInt32(), d.GetProperty("newPercent").GetInt32())));
        Assert.All(advances, d => Assert.True(
            d.GetProperty("sha").GetString() == healthy && d.GetProperty("stepHealthyDevices").GetInt64() >= 4 && d.GetProperty("failedDevices").GetInt64() == 0,
            d.GetRawText()));
        Assert.DoesNotContain(fleet.Decisions(), d => d.GetProperty("action").GetString() == "halt");
        Assert.Equal(
            [$"guard: GameMain_2 {healthy[..16]}: advance 1 % -> 10 %: ", $"guard: GameMain_2 {healthy[..16]}: advance 10 % -> 50 %: ", $"guard: GameMain_2 {healthy[..16]}: advance 50 % -> 100 %: "],
            fleet.GuardLines().Where(l => l.Contains(": advance ", StringComparison.Ordinal)).Select(l => l[..(l.IndexOf(" %: ", StringComparison.Ordinal) + 4)]));

        StartEverywhere("[Info] GameMain started, content version 3", fleet.Launch());
        for (var d = 0; d < Devices; d++)
        {
            var starts = Of(fleet.Device(d)).Where(e => e.Sha == healthy).ToList();
            Assert.Equal(Start(healthy, "downloaded"), starts[0]);
        }

        CollectedEqualsDevicesOwn();
        ThePageShows(healthy, "3", "offered", "advance 50→100 %", "release-page-healthy.png");
    }

    /// <summary>
    /// Each device's stored roll-out draw. A ramp's first step of 1 % reaches, on average, 0.4 of 40 devices
    /// drawing for themselves, maybe none; so the fleet is dealt its draws: four devices at 0 (the first step),
    /// the other 36 spread evenly over 1 to 99. The steps then reach 4, 8, 22 and 40 devices.
    /// </summary>
    internal static int Draw(int device) => device < 4 ? 0 : 1 + ((device - 4) * 98 / 35);

    private static HashSet<int> Reached(int percent) => [.. Enumerable.Range(0, Devices).Where(d => Draw(d) < percent)];

    private static void StartEverywhere(string started, (int ExitCode, string[] Output, string Errors)[] runs) => Assert.All(runs, run =>
    {
        Assert.True(run.ExitCode == 0, run.Errors);
        Assert.Contains(run.Output, l => l.StartsWith(started, StringComparison.Ordinal));
        Assert.DoesNotContain(run.Output, l => l.StartsWith("[Warning]", StringComparison.Ordinal));
    });

    /// <summary>
    /// The server's release page in headless Chromium: the row and its release in their state, each chart drawn
    /// with the guard's last change marked, and the figures of <c>report --releases --json</c> over the collected
    /// files. The screenshot goes to the folder NUMBROOK_SCREENSHOTS names, when set (the README's are made so).
    /// </summary>
    private void ThePageShows(string release, string contentVersion, string state, string change, string screenshot)
    {
        var page = fleet.Url + "/releases";
        var section = ReleasePageDom.Sections(HeadlessBrowser.DumpDom(page))["GameMain"];

        Assert.Contains($"<tr data-row=\"GameMain_2\" data-state=\"{state}\"><td><code>GameMain_2</code></td><td><code>{release[..16]}</code></td><td class=\"number\">{contentVersion}</td>", section);
        Assert.Contains($"<th data-release=\"{release}\" data-state=\"{state}\">", section);
        foreach (var chart in new[] { "adoption", "crash_free_device_rate", "crash_free_session_rate" })
        {
            var svg = ReleasePageDom.Chart(section, chart);
            Assert.Contains(change, svg);
            // The server recorded the figures as they changed: more points than the page's own, one a release.
            Assert.True(chart != "adoption" || (ReleasePageDom.SeriesLines(svg) >= 2 && ReleasePageDom.Points(svg) >= 6), svg);
        }

        Assert.Equal(ReleasePageDom.Reported(CdnTool.Run("report", "--releases", "--json", Path.Combine(fleet.Events, "events-*.jsonl")), "GameMain"), ReleasePageDom.Cells(section));
        var folder = Environment.GetEnvironmentVariable("NUMBROOK_SCREENSHOTS") is { Length: > 0 } named ? named : Path.GetDirectoryName(fleet.Cdn)!;
        HeadlessBrowser.Screenshot(page, Path.Combine(folder, screenshot), 1280, 1400);
    }

    /// <summary>The collector holds each device's own lines, and the report counts the same from either.</summary>
    private void CollectedEqualsDevicesOwn()
    {
        var collected = fleet.Collected();
        Assert.Equal(Devices, collected.Count);
        for (var d = 0; d < Devices; d++)
        {
            Assert.Equal(fleet.DeviceLines(d), collected[Fleet.DeviceId(d)]);
        }

        string[] own = [.. Enumerable.Range(0, Devices).Select(d => Path.Combine(fleet.Device(d).DataDirectory, "analytics.jsonl"))];
        var events = Path.Combine(fleet.Events, "events-*.jsonl");
        Assert.Equal(CdnTool.Run(["report", "--csv", .. own]), CdnTool.Run("report", "--csv", events));
        Assert.Equal(CdnTool.Run(["report", "--releases", "--csv", .. own]), CdnTool.Run("report", "--releases", "--csv", events));
    }
}
