namespace Player.Tests;

/// <summary>
/// Why a release failed, end to end: a fleet of headless Players runs three hostile releases in turn, one whose
/// entry throws, one that fails fast, one whose thread throws an exception nothing catches; the collector takes
/// what they report, and the report shows each release's error at the top of its errors, on every device.
/// </summary>
[Collection(WholeFleet.Name)]
public sealed class FleetErrorsTests : IDisposable
{
    private const int Devices = 3;

    private readonly Fleet fleet = new(Devices);

    public void Dispose() => fleet.Dispose();

    [Fact]
    public void EachReleaseShowsTheErrorItFailedWithAtTheTopOfItsErrorsWithItsDevices()
    {
        var hostile = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", "HostileGame.dll"));
        (string Mode, string Release, string Type, string Frame, string Message)[] expected =
        [
            ("throw", "", "System.InvalidOperationException", "GameStartByHotFix.Throw()", "HostileGame refuses to start."),
            ("failfast-later", "", "System.Environment.FailFast", "GameStartByHotFix+<>c.<CrashLater>", "HostileGame ends the process."),
            ("throw-in-thread", "", "System.IO.InvalidDataException", "GameStartByHotFix.<>c.<ThrowInThread>", "HostileGame's worker found its data damaged."),
        ];

        for (var k = 0; k < expected.Length; k++)
        {
            // A content version of its own makes each a release of its own.
            expected[k].Release = fleet.Publish(TestSupport.GameImages.WithContentVersion(hostile, 4 + k));
            var mode = new Dictionary<string, string?>(PlayerStart.WithoutCrashDumps) { ["HOSTILE_RELEASE_MODE"] = expected[k].Mode };
            var runs = fleet.Launch(mode, "--exit-after", "3");
            Assert.All(runs, run =>
            {
                Assert.Contains(run.Output, l => l.StartsWith("[Info] HostileGame started, mode " + expected[k].Mode, StringComparison.Ordinal));

                // The player sees one line at most; the stack stays on the device.
                Assert.DoesNotContain("   at ", run.Errors, StringComparison.Ordinal);
            });

            if (expected[k].Mode == "throw-in-thread")
            {
                // The Player's own line still reaches the terminal while the runtime's error stream goes to the device.
                Assert.All(runs, run => Assert.Contains("Player: unexpected error: System.IO.InvalidDataException: HostileGame's worker found its data damaged.", run.Errors, StringComparison.Ordinal));

                // The game's exception capture kept the exception that ended the run.
                Assert.All(Enumerable.Range(0, Devices), d => Assert.Contains(
                    Directory.GetFiles(Path.Combine(fleet.Device(d).DataDirectory, "Exception")),
                    f => File.ReadAllText(f).Contains("System.IO.InvalidDataException: HostileGame's worker found its data damaged.", StringComparison.Ordinal)));
            }

            // The next launch tells the run that died; the release, not yet set aside, may start and fail again.
            fleet.Launch(mode, "--exit-after", "3");
        }

        var events = Path.Combine(fleet.Events, "events-*.jsonl");
        var errors = CdnTool.Run("report", "--errors", "--csv", "--count-unverified", events).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal("assembly,release,error_type,top_frame,message,devices,sessions", errors[0]);
        foreach (var (mode, release, type, frame, message) in expected)
        {
            var top = errors.First(l => l.StartsWith("GameMain," + release + ",", StringComparison.Ordinal)).Split(',');
            Assert.True(
                top[2] == type && top[3].StartsWith(frame, StringComparison.Ordinal) && top[4] == message && top[5] == Devices.ToString(System.Globalization.CultureInfo.InvariantCulture),
                mode + ": " + string.Join(',', top) + "\n" + string.Join('\n', errors));
        }

        var text = CdnTool.Run("report", "--count-unverified", events);
        Assert.Contains(text.Split('\n'), l => l.Contains(expected[1].Release[..16], StringComparison.Ordinal) && l.Contains("System.Environment.FailFast", StringComparison.Ordinal));
        var releases = CdnTool.Run("report", "--releases", "--csv", "--count-unverified", events).Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var median = releases[0].Split(',').ToList().IndexOf("median_seconds_to_crash");
        var failFast = releases.First(l => l.Contains(expected[1].Release, StringComparison.Ordinal)).Split(',');
        Assert.InRange(double.Parse(failFast[median], System.Globalization.CultureInfo.InvariantCulture), 1, 3);
    }
}
