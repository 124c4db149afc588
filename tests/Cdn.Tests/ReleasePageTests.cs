/*
 * Checks that the release page agrees with the report command, escapes text sent by devices and
 * stays small under a flood of invented releases. Tests publish signed assemblies into a temporary
 * folder where they need a release table, write made-up device events, and read the resulting HTML
 * through a DOM helper. One test runs the real tool as a server and loads it in a browser; the
 * others render the page in process. In the served test the order matters: publish, collect
 * events, record history, let the guard halt, and only then serve.
 */
using System.Diagnostics;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Report;
using Numbrook.Cdn.Report.Page;
using Numbrook.Cdn.Signing;
using TestSupport;

namespace Cdn.Tests;

/// <summary>The release page as serve gives it, loaded in headless Chromium, and as report --html writes it.</summary>
public sealed class ReleasePageTests : IDisposable
{
    private static readonly DateTimeOffset Halted = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Trimmed because a trailing newline would become part of the path argument. It is read in the
    /// static initializer, so a missing text file also fails the tests that never start the tool.
    /// </summary>
    private static readonly string CdnPath = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cdn-path.txt")).Trim();
    private readonly TempFolder temp = new();
    private readonly string privateKey;

    /// <summary>
    /// xUnit builds a new instance for each test, so each gets its own folder and key pair;
    /// publishing and the guard sign with the same private key.
    /// </summary>
    public ReleasePageTests()
    {
        SigningKeys.Generate(temp["keys"]);
        privateKey = temp["keys/" + SigningKeys.PrivateKeyFileName];
    }

    private string Out => temp["cdn"];

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task TheServedPageShowsTheHaltedReleaseAsHaltedDrawsItsChartsAndHoldsTheReportsNumbers()
    {
        var good = Publish(TestAssemblies.GameMainPath, r => r);
        // The version gives the row its name, GameMain_3 beside the good GameMain_2, and the 10
        // percent is where the halt mark "10→0 %" gets its first number.
        var bad = Publish(TestAssemblies.EmitTo(temp.Path, "bad"), r => r with { BuiltInVersion = 3, Percent = 10, Ramp = [10, 100] });
        var events = new ReleaseEvents();
        for (var k = 0; k < 6; k++)
        {
            events.Launch($"g{k}").Start($"g{k}", good).Healthy($"g{k}", good).Session($"g{k}", good, "clean");
        }

        // Writes only the lines gathered so far, so this set knows the good release alone. The
        // builder keeps its lines, and the later "events" set holds these and the bad release's as
        // well.
        var early = Collect(events, "early");
        // Twenty devices equal the guard's MinDevices below. Each one starts the bad release and
        // reports the crash after its next launch.
        for (var k = 0; k < 20; k++)
        {
            events.Launch($"b{k}").Start($"b{k}", bad).Launch($"b{k}").Crashed($"b{k}", bad, 1)
                .CrashedWith($"b{k}", bad, 2, "System.InvalidOperationException", "<script>alert(1)</script>", "Game.Board.Move()\nGame.Main()");
        }

        // A device can send any text as an assembly or a fingerprint; the page shows it as text.
        events.Launch("evil").Start("evil", "\"><i id=\"evil\">x</i>").Send("evil", "gga_release_start", ("file", "<b id=\"evil\">GameMain</b>"), ("SHA", good), ("source", "stored"));
        var files = Collect(events, "events");
        var history = ReleaseHistory.Open(ReleaseHistory.PathIn(Out));
        // Two recorded times plus the page's own give the good release three markers and the bad
        // one two, the five that the chart check asks for.
        history.Record(ReleaseSnapshot.Of(FunnelReport.Run([early]).Releases, Halted.AddMinutes(-30)));
        history.Record(ReleaseSnapshot.Of(FunnelReport.Run([files]).Releases, Halted.AddMinutes(-1)));
        // Runs before the server starts, because the page has to find the halt in the folder. The
        // manual clock places it one minute after the last recorded snapshot.
        var halt = ReleaseGuard.Run(new GuardSettings(Out, [files], privateKey) { MinDevices = 20, RecallLimit = 0.99 }, new ManualTime(Halted)).Single(d => d.Row == "GameMain_3");
        Assert.Equal(GuardDecision.Halt, halt.Action);

        var url = await ServeAsync(files) + "/releases";
        try
        {
            var dom = HeadlessBrowser.DumpDom(url);
            var section = ReleasePageDom.Sections(dom)["GameMain"];

            // The packaged game's build declares content version 2; the emitted one declares none.
            Assert.Contains($"<tr data-row=\"GameMain_3\" data-state=\"halted\"><td><code>GameMain_3</code></td><td><code>{bad[..16]}</code></td><td class=\"number\">-</td>", section);
            Assert.Contains($"<tr data-row=\"GameMain_2\" data-state=\"offered\"><td><code>GameMain_2</code></td><td><code>{good[..16]}</code></td><td class=\"number\">2</td>", section);
            Assert.Contains($"<th data-release=\"{bad}\" data-state=\"halted\">", section);
            Assert.Contains(halt.Reason, section);
            foreach (var chart in new[] { "adoption", "crash_free_device_rate", "crash_free_session_rate" })
            {
                var svg = ReleasePageDom.Chart(section, chart);
                // A line per release with a marker at each time it has the share: the good one at both recorded times
                // and the page's own, the bad one at the second and the page's; and the halt marked.
                Assert.True(ReleasePageDom.SeriesLines(svg) >= 2 && ReleasePageDom.Points(svg) >= 5, svg);
                Assert.Contains("halt 10→0 %", svg);
            }

            // The command's JSON over the same files is the yardstick, so a figure that the page
            // worked out differently would show up here.
            var (_, json, _) = await CdnCommand.RunAsync("report", "--releases", "--json", files);
            Assert.Equal(ReleasePageDom.Reported(json, "GameMain"), ReleasePageDom.Cells(section));
            // The section is looked up by the name as the device sent it, while the checks below
            // find no such tag in the raw DOM: the name is present, but escaped.
            Assert.Equal(ReleasePageDom.Reported(json, "<b id=\"evil\">GameMain</b>"), ReleasePageDom.Cells(ReleasePageDom.Sections(dom)["<b id=\"evil\">GameMain</b>"]));
            // The frame is the first of the two sent. Twenty devices crashed once each, so both
            // number cells are 20.
            Assert.Matches($"<tr><td><code>{bad[..16]}</code></td><td>System.InvalidOperationException</td><td>Game.Board.Move\\(\\)</td><td>&lt;script&gt;alert\\(1\\)&lt;/script&gt;</td><td class=\"number\">20</td><td class=\"number\">20</td></tr>", section);
            Assert.DoesNotContain("<script", dom);
            Assert.DoesNotContain("<i id=", dom);
            Assert.DoesNotContain("<b id=", dom);

            // report --html writes the same page from the same files and folder.
            var (exit, _, _) = await CdnCommand.RunAsync("report", "--html", temp["page.html"], "--root", Out, files);
            Assert.Equal(0, exit);
            Assert.Equal(ReleasePageDom.Cells(section), ReleasePageDom.Cells(ReleasePageDom.Sections(File.ReadAllText(temp["page.html"]))["GameMain"]));

            // Without the folder, the page holds the figures alone.
            Assert.Equal(0, (await CdnCommand.RunAsync("report", "--html", temp["figures.html"], files)).Exit);
            var figuresOnly = ReleasePageDom.Sections(File.ReadAllText(temp["figures.html"]))["GameMain"];
            Assert.Equal(ReleasePageDom.Cells(section), ReleasePageDom.Cells(figuresOnly));
            Assert.DoesNotContain("<table class=\"rows\"", figuresOnly);

            HeadlessBrowser.Screenshot(url, temp["page.png"], 1280, 1600);
            Assert.True(new FileInfo(temp["page.png"]).Length > 10_000);
        }
        finally
        {
            // Disposing a Process only releases the handle and leaves the program running, so it
            // is killed first, with any children.
            server?.Kill(entireProcessTree: true);
            server?.Dispose();
        }
    }

    [Fact]
    public async Task ALyingDeviceCannotMakeThePageOrItsRecordLargeAndTheShownFiguresAreTheReportsOwn()
    {
        var real = new string('a', 128);
        var events = new ReleaseEvents();
        for (var k = 0; k < 3; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", real).Session($"d{k}", real, "clean");
        }

        // One device: an error of huge texts, a huge fingerprint and thousands of made-up ones.
        events.Launch("liar").Start("liar", real).CrashedWith("liar", real, 2, new string('T', 200_000), new string('m', 500_000), new string('F', 100_000) + "\nGame.Main()")
            .Start("liar", new string('f', 300_000));
        for (var k = 0; k < 3000; k++)
        {
            events.Start("liar", k.ToString("x128", System.Globalization.CultureInfo.InvariantCulture));
        }

        var files = events.WriteDeviceFiles(Directory.CreateDirectory(temp["events"]).FullName);
        var report = FunnelReport.Run(files);
        // No root and no history are given, so the page rests on the report alone.
        var page = ReleasePage.Render(ReleaseHealth.Read(null, null, report, null, Halted));

        Assert.True(page.Length < 300_000, $"{page.Length} characters");
        var section = ReleasePageDom.Sections(page)["GameMain"];
        var shown = ReleasePageDom.Cells(section);
        var releases = shown.Select(c => c.Release).ToHashSet();
        Assert.Equal(ShownReleases.MaxPerAssembly, releases.Count);
        Assert.Contains(real, releases);
        // 3002 is the real release, the 300,000-character one and the 3000 from the loop. The real
        // one has four devices against one for each other, so it must be among those shown.
        Assert.Contains($"The {ShownReleases.MaxPerAssembly} releases with the most devices are shown; {3002 - ShownReleases.MaxPerAssembly} more", section);
        // 299 characters and the ellipsis make 300, so a longer run of the text would mean it was
        // not cut.
        Assert.Contains(new string('T', 299) + "…", section);
        Assert.DoesNotContain(new string('m', 300), section);
        var (_, json, _) = await CdnCommand.RunAsync(["report", "--releases", "--json", .. files]);
        // The report is narrowed to the shown releases before comparing: the cap may leave
        // releases out, but must not alter the figures of those it keeps.
        Assert.Equal(ReleasePageDom.Reported(json, "GameMain").Where(c => releases.Contains(c.Release)), shown);

        // The record the server keeps holds the shown releases alone.
        var record = ReleaseSnapshot.Of(report.Releases, Halted);
        Assert.Equal(releases.Order(), record.Releases.Select(r => r.Release).Order());
        Assert.True(System.Text.Json.JsonSerializer.Serialize(record).Length < 50_000);
    }

    [Fact]
    public void MadeUpReleasesNeverPushOutOneTheTableOffersAndThePackagedGameIsMarked()
    {
        var offered = Publish(TestAssemblies.GameMainPath, r => r);
        var packaged = new string('9', 128);
        var events = new ReleaseEvents().Launch("one").Start("one", offered)
            .Launch("p1").Start("p1", packaged, "packaged").Launch("p2").Start("p2", packaged, "packaged").Launch("liar");
        for (var k = 0; k < 100; k++)
        {
            // Each made-up release has as many devices as the offered one, and sorts before it.
            events.Start("liar", k.ToString("x128", System.Globalization.CultureInfo.InvariantCulture));
        }

        var report = FunnelReport.Run(events.WriteDeviceFiles(Directory.CreateDirectory(temp["events"]).FullName));
        var page = ReleasePage.Render(ReleaseHealth.Read(Out, null, report, null, Halted));

        Assert.Contains(offered, ReleasePageDom.Cells(ReleasePageDom.Sections(page)["GameMain"]).Select(c => c.Release));
        // The lookahead stops the match at the end of its own header cell; without it, a mark in a
        // later column could be credited to an earlier release.
        Assert.Equal([packaged], System.Text.RegularExpressions.Regex.Matches(page, "<th data-release=\"([^\"]*)\"[^>]*>(?:(?!</th>).)*state packaged").Select(m => m.Groups[1].Value));
    }

    private Process? server;

    private async Task<string> ServeAsync(string files)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { CdnPath, "serve", "--root", Out, "--port", "0", "--events", files })
        {
            start.ArgumentList.Add(arg);
        }

        server = Process.Start(start)!;
        var listening = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
        Assert.StartsWith("Listening on http://127.0.0.1:", listening);
        return listening!["Listening on ".Length..];
    }

    /// <summary>
    /// Returns a pattern, not file names, since the tool and the report expand it themselves.
    /// </summary>
    private string Collect(ReleaseEvents events, string folder)
    {
        events.WriteCollectedFiles(Directory.CreateDirectory(temp[folder]).FullName, days: 1);
        return Path.Combine(temp[folder], "*.jsonl");
    }

    /// <summary>
    /// The key is set after the caller's change, so no test can publish unsigned by accident. The
    /// returned fingerprint is what the events must carry to count for this release.
    /// </summary>
    private string Publish(string assembly, Func<PublishRequest, PublishRequest> change) =>
        ReleasePublisher.Publish(change(new PublishRequest(assembly, "GameMain", 2, Out) { SignKeyPath = privateKey })).Sha;
}
