using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using QUORVEX.HotUpdate;
using TestSupport;
using static Player.Tests.ReleaseEvent;

namespace Player.Tests;

/// <summary>
/// A release that fights its probation, one way per row, against real Players on a device that ran a healthy
/// content version 3 before it: within a few launches the device is back on version 3 for good, and every
/// failed start is reported once.
/// </summary>
public sealed class HostileReleaseTests : IDisposable
{
    private const int MostLaunches = 6;
    private const string BackOnV3 = "[Info] GameMain started, content version 3";
    private const string HostileStarted = "[Info] HostileGame started";

    private readonly PlayerProcess player = new();

    public enum Verdict
    {
        /// <summary>Launches later, the device starts version 3 and never the hostile release again.</summary>
        RolledBack,

        /// <summary>As <see cref="RolledBack"/>, with version 3 started in the launch whose start failed.</summary>
        RolledBackInItsLaunch,

        /// <summary>The release proves healthy, and every run ends by itself when asked.</summary>
        Healthy,
    }

    public void Dispose() => player.Dispose();

    /// <param name="settleWithin">Launches after the hostile release first started by which the device settled where the verdict says, for good.</param>
    /// <param name="mostDownloads">How often the hostile release may be fetched: once, unless it deletes its stored copy.</param>
    /// <param name="spaceBackAfter">The launch after which the folders put in the records' place are removed, as if space came back; 0 for none.</param>
    [Theory]
    [InlineData("throw", Verdict.RolledBackInItsLaunch, 3, 1, 0)]
    [InlineData("failfast-in-entry", Verdict.RolledBack, 3, 1, 0)]
    [InlineData("exit-in-entry", Verdict.RolledBack, 3, 1, 0)]
    [InlineData("failfast-later", Verdict.RolledBack, 3, 1, 0)]
    [InlineData("throw-in-thread", Verdict.RolledBack, 3, 1, 0)]
    [InlineData("quit-later", Verdict.RolledBack, 3, 1, 0)]
    [InlineData("delete-record", Verdict.RolledBack, 3, 1, 0)]
    [InlineData("corrupt-record", Verdict.RolledBack, 3, 1, 0)]
    [InlineData("empty-data", Verdict.RolledBack, 3, 2, 0)]
    [InlineData("block-records", Verdict.RolledBack, 4, 1, 2)]
    [InlineData("foreground-thread", Verdict.Healthy, 0, 1, 0)]
    public void AHostileReleaseCannotKeepTheDevice(string mode, Verdict verdict, int settleWithin, int mostDownloads, int spaceBackAfter)
    {
        var (launches, events, v3, hostile) = Play(mode, verdict, spaceBackAfter);
        bool Of(AnalyticsLine e, string name) => e.Event == name && Property(e, "SHA") == hostile;
        var seen = Describe(launches);
        var first = launches.FindIndex(l => l.StartedHostile);
        Assert.True(first >= 0, "The hostile release never started:\n" + seen);
        var settled = launches.FindIndex(first, l => l.Settled(verdict));
        Assert.True(
            settled >= 0 && settled <= first + settleWithin && launches.Skip(settled).All(l => l.Settled(verdict)),
            $"Not settled ({verdict}) for good within {settleWithin} launches of the hostile release's first start:\n" + seen);

        // Each failed start is reported once, counted on from the one before; the release is fetched no more than it has to be.
        var failedStarts = events.Where(e => Of(e, "gga_release_crashed")).Select(e => Property(e, "failedStarts")).ToList();
        Assert.True(
            failedStarts.SequenceEqual(Enumerable.Range(1, failedStarts.Count).Select(n => n.ToString(CultureInfo.InvariantCulture))),
            "Failed starts reported: " + string.Join(", ", failedStarts) + "\n" + seen);
        Assert.InRange(events.Count(e => e.Event == "gga_dll_success"), 1, mostDownloads);

        if (verdict == Verdict.Healthy)
        {
            Assert.Contains(events, e => Of(e, "gga_release_healthy"));
            Assert.DoesNotContain(events, e => Of(e, "gga_release_rolled_back"));
            return;
        }

        // Set aside for version 3; the table still offers it, and the device never fetches it again.
        var rolledBack = events.FindIndex(e => Of(e, "gga_release_rolled_back"));
        Assert.True(rolledBack >= 0, "The hostile release was never rolled back:\n" + seen);
        Assert.All(events.Where(e => Of(e, "gga_release_rolled_back")), e => Assert.Equal(v3, Property(e, "to")));
        Assert.Contains(events.Skip(rolledBack), e => Of(e, "gga_dll_bad_release"));

        if (verdict == Verdict.RolledBackInItsLaunch)
        {
            Assert.InRange(events.FindIndex(e => e.Event == "gga_game_start_error"), 0, rolledBack);
            var fallBack = launches[first].Output.SkipWhile(l => !l.StartsWith(HostileStarted, StringComparison.Ordinal)).ToList();
            Assert.Contains(BackOnV3, fallBack);
            Assert.DoesNotContain(fallBack, l => l.StartsWith("[Error]", StringComparison.Ordinal) || l.StartsWith("[Exception]", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// A device that took version 3 from a real CDN and proved it healthy, then launched with the hostile release
    /// published, until two launches in a row show where it settled. Returns the launches, the events the device
    /// sent on TGE since the hostile release was published, and the two fingerprints.
    /// </summary>
    private (List<Ended> Launches, List<AnalyticsLine> Events, string V3, string Hostile) Play(string mode, Verdict verdict, int spaceBackAfter)
    {
        var work = player.NewFolder("hostile-");
        var cdn = Path.Combine(work, "cdn");
        var keys = Path.Combine(work, "keys");
        CdnTool.Run("keygen", "--out", keys);
        var v3Image = GameImages.WithContentVersion(HotUpdateManager.Encrypt(File.ReadAllBytes(Path.Combine(player.PackagedAssets, "GameMain_2.dll.bytes")), true), 3);
        var v3 = Fingerprint(HotUpdateManager.Encrypt(v3Image, true));
        var v3Path = Path.Combine(work, "GameMain.dll");
        File.WriteAllBytes(v3Path, v3Image);
        CdnTool.Publish(cdn, keys, v3Path);
        var (server, url) = CdnTool.Serve(cdn);
        using (server)
        {
            try
            {
                string[] launch = ["--headless", "--cdn", url, "--table-key", Path.Combine(keys, "table-signing.pub")];
                var (exitCode, output, errors) = player.Run([.. launch, "--exit-after", "0"]);
                Assert.True(exitCode == 0, errors);
                Assert.Contains(BackOnV3, output);

                var trail = new EventTrail(Path.Combine(player.DataDirectory, "analytics.jsonl"), Path.Combine(work, "analytics-kept.jsonl"));
                var published = trail.Events().Count;
                var hostilePath = Path.Combine(AppContext.BaseDirectory, "fixtures", "HostileGame.dll");
                var hostile = Fingerprint(HotUpdateManager.Encrypt(File.ReadAllBytes(hostilePath), true));
                CdnTool.Publish(cdn, keys, hostilePath);

                var launches = new List<Ended>();
                while (launches.Count < MostLaunches && !(launches.Count >= 2 && launches.TakeLast(2).All(l => l.Settled(verdict))))
                {
                    trail.Follow();
                    launches.Add(RunHostile(mode, [.. launch, "--exit-after", "3"]));
                    if (launches.Count == spaceBackAfter)
                    {
                        FreeRecordPlaces();
                    }
                }

                return (launches, [.. trail.Events().Skip(published).Where(e => e.Channel == "TGE")], v3, hostile);
            }
            finally
            {
                server.Kill();
            }
        }
    }

    /// <summary>One launch with the release's mode set, to its end; a run that never ends fails the test.</summary>
    private Ended RunHostile(string mode, string[] arguments)
    {
        // Without the crash dump a test runner may ask for, which keeps a crashed Player going for seconds.
        var environment = new Dictionary<string, string?>(PlayerStart.WithoutCrashDumps) { ["HOSTILE_RELEASE_MODE"] = mode };
        using var run = player.Launch(new PlayerStart { Arguments = arguments, Environment = environment });
        var (exitCode, output, _) = run.WaitForExit();
        return new Ended(exitCode, output);
    }

    /// <summary>Space comes back: the folders a release put in the probation records' place, in the data folder and beside it, are gone.</summary>
    private void FreeRecordPlaces()
    {
        var name = Path.GetFileName(player.DataDirectory);
        foreach (var folder in Directory.EnumerateDirectories(Path.GetDirectoryName(player.DataDirectory)!).Where(f => Path.GetFileName(f).StartsWith(name, StringComparison.Ordinal)))
        {
            var blocked = Path.Combine(folder, "QVHOT_Probation_Release_GameMain");
            if (Directory.Exists(blocked))
            {
                Directory.Delete(blocked, recursive: true);
            }
        }
    }

    private static string? Property(AnalyticsLine e, string name)
    {
        if (!e.Properties.StartsWith('{'))
        {
            return null;
        }

        using var json = JsonDocument.Parse(e.Properties);
        return json.RootElement.TryGetProperty(name, out var value) ? value.ToString() : null;
    }

    private static string Describe(IEnumerable<Ended> launches) =>
        string.Join('\n', launches.Select((l, i) => $"launch {i + 1}: exit {l.ExitCode}: " + string.Join(" | ", l.Output.Where(Telling))));

    private static bool Telling(string line) =>
        line.StartsWith("[Info] HostileGame", StringComparison.Ordinal) || line.StartsWith("[Info] GameMain started", StringComparison.Ordinal)
        || line.StartsWith("[Warning] HotUpdate", StringComparison.Ordinal) || line.StartsWith("[Error]", StringComparison.Ordinal) || line.StartsWith("[Exception]", StringComparison.Ordinal);

    /// <summary>One launch of the Player as it ended.</summary>
    private sealed record Ended(int ExitCode, string[] Output)
    {
        public bool StartedHostile => Output.Any(l => l.StartsWith(HostileStarted, StringComparison.Ordinal));

        /// <summary>Version 3 started and ended well, and nothing of the hostile release ran.</summary>
        public bool Back => ExitCode == 0 && Output.Contains(BackOnV3) && !StartedHostile;

        /// <summary>Where the verdict has the device end up: back on version 3, or running the healthy release and quitting when asked.</summary>
        public bool Settled(Verdict verdict) => verdict == Verdict.Healthy ? ExitCode == 0 && StartedHostile : Back;
    }

    /// <summary>
    /// Every event line the device wrote, also those a release deleted with the data folder: a hard link outside
    /// the folder keeps the file they went to, after the device had to begin a new one.
    /// </summary>
    private sealed class EventTrail(string file, string kept)
    {
        private readonly List<string> replaced = [];

        /// <summary>Before a launch: links the file the device writes to (begun empty when there is none yet).</summary>
        public void Follow()
        {
            KeepReplaced();
            if (File.Exists(kept))
            {
                return;
            }

            if (!File.Exists(file))
            {
                File.WriteAllBytes(file, []);
            }

            using var link = Process.Start("ln", [file, kept]);
            link.WaitForExit();
            Assert.Equal(0, link.ExitCode);
        }

        public List<AnalyticsLine> Events()
        {
            KeepReplaced();
            var current = File.Exists(kept) ? kept : file;
            return [.. replaced.Concat(File.Exists(current) ? File.ReadAllLines(current) : []).Select(l => JsonSerializer.Deserialize<AnalyticsLine>(l)!)];
        }

        /// <summary>Linked, the two names show the same bytes; once they differ, the linked file is one the device no longer writes.</summary>
        private void KeepReplaced()
        {
            if (File.Exists(kept) && !(File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(File.ReadAllBytes(kept))))
            {
                replaced.AddRange(File.ReadAllLines(kept));
                File.Delete(kept);
            }
        }
    }
}
