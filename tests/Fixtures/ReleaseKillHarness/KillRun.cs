using TestSupport;

namespace ReleaseKillHarness;

/// <summary>
/// Devices side by side. On each, a release arrives every few kills, crashing and healthy ones in turn; each
/// round kills one launch at a random instant from its start (the launch or the health window), then checks
/// the next launch up to its game's start and may kill that one too, at a random instant of its health window.
/// </summary>
internal static class KillRun
{
    private static readonly TimeSpan StartPatience = TimeSpan.FromSeconds(90);

    public static KillSummary Run(int kills, int seed, int lanes, string? workFolder, TextWriter progress)
    {
        var baseFolder = AppContext.BaseDirectory;
        var playerDll = File.ReadAllText(Path.Combine(baseFolder, "player-path.txt")).Trim();
        var releases = new Releases(Path.Combine(Path.GetDirectoryName(playerDll)!, "PackagedAssets"), Path.Combine(baseFolder, "fixtures", "CrashingGame.dll"));
        var work = workFolder ?? Directory.CreateTempSubdirectory("release-kills-").FullName;
        var tally = new Tally(kills);
        try
        {
            var threads = Enumerable.Range(0, lanes).Select(lane => new Thread(() =>
            {
                var folder = Path.Combine(work, "device-" + lane);
                Directory.CreateDirectory(folder);
                RunLane(new Device(folder), releases, playerDll, new Random(seed * 31 + lane), tally, progress);
            })).ToList();
            threads.ForEach(t => t.Start());
            threads.ForEach(t => t.Join());
            return tally.Summary(Enumerable.Range(0, lanes).Sum(lane =>
                new Device(Path.Combine(work, "device-" + lane)).EventsAfter(0).Count(e => e.Event == "gga_release_rolled_back")));
        }
        finally
        {
            if (workFolder is null)
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    private static void RunLane(Device device, Releases releases, string playerDll, Random random, Tally tally, TextWriter progress)
    {
        var round = 0;
        while (tally.WantsKills)
        {
            if (round % 3 == 0)
            {
                var arrivals = round / 3 % 2 == 0 ? releases.Crashing : releases.Healthy;
                device.ReceiveNextUse(arrivals[random.Next(arrivals.Count)]);
            }

            round++;
            var refused = "http://127.0.0.1:" + LoopbackHttpServer.FreePort();
            using (var launch = new PlayerLaunch(playerDll, device.Folder, refused))
            {
                // Anywhere from the process start to past the health window; a crash or the quit may come first.
                tally.Killed(launch.KillAfter(TimeSpan.FromSeconds(random.NextDouble() * 4)));
            }

            var before = device.EventCount();
            using var next = new PlayerLaunch(playerDll, device.Folder, refused);
            var started = next.WaitForLine(Releases.IsStartLine, StartPatience);
            if (Check(device, releases, next, started, before) is { } violation)
            {
                tally.Violation($"{device.Folder}, round {round}: {violation}");
            }

            tally.Checked();
            tally.Killed(next.KillAfter(tally.WantsKills ? TimeSpan.FromSeconds(random.NextDouble() * 1.5) : StartPatience));

            progress.WriteLine($"{Path.GetFileName(device.Folder)} round {round}: {started ?? "no start"}");
        }
    }

    private static string? Check(Device device, Releases releases, PlayerLaunch launch, string? started, int eventsBefore)
    {
        if (started is null)
        {
            return "no game started: " + string.Join(" | ", launch.Lines.TakeLast(8));
        }

        if (launch.Lines.FirstOrDefault(l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal)
            || l.Contains("probation record", StringComparison.Ordinal)) is { } bad)
        {
            return "the launch logged: " + bad;
        }

        if (device.RecordProblem() is { } problem)
        {
            return problem;
        }

        // The entry runs right after its start event; the event names the copy that was loaded.
        var starts = device.EventsAfter(eventsBefore).Where(e => e.Event == "gga_release_start").ToList();
        if (starts.Count == 0)
        {
            return "no gga_release_start before " + started;
        }

        var fingerprint = starts[^1].Properties.GetProperty("SHA").GetString()!;
        var expected = releases.StartLine(fingerprint);
        return expected == started ? null : $"release {fingerprint} printed '{started}', its own start is '{expected ?? "unknown"}'";
    }
}
