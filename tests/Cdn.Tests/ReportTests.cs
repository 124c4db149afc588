/*
 * Runs the report over fixture files whose funnel was counted by hand, and checks that its CSV,
 * text and JSON forms hold the same values. The CSV is the yardstick: the text is compared with it
 * turned on its side, and the JSON is turned back into CSV lines by the Csv helper. Further tests
 * cover the choice of input files, input that cannot be read, and control characters sent by
 * devices. The last two settle where the HTML page may be written, and compare the folder's
 * entries to show that no temporary file stays behind.
 */
using Numbrook.Cdn;
using Numbrook.Cdn.Report;

namespace Cdn.Tests;

public sealed class ReportTests : IDisposable
{
    /// <summary>
    /// Found from the folder the tests were built into, not the working directory, so it does not
    /// matter where the run is started.
    /// </summary>
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures", "report");
    private readonly TempFolder temp = new();

    // Counted by hand from fixtures/report (each event on both channels unless said otherwise).
    // Device a, 3 launches: a failed then a completed attempt of GameMain; nothing to do but a stray
    //   AoDE-only gga_dll; one attempt that timed out.
    // Device b, 4 launches: a load error before its first recorded launch; a bad signature with a load error
    //   and a rollback; a fetch that never ended; a stored next-use copy of GameMain and a completed download
    //   of Extra, then an unreadable properties text, a game event with a "file" and a torn last line.
    // Device c: an empty file.
    // Device d, 5 launches: three completed attempts of GameMain (the fingerprint never matched); the
    //   configuration service's 404; a skipped bad release of GameMain and a failed next-use download of Extra;
    //   an attempt the run never saw end; three failed attempts.
    private const string ExpectedCsv = """
        assembly,devices,launches,table_fetched,table_failed,table_bad_signature,download_started,download_attempts,download_succeeded,download_failed,download_timed_out,next_use_started,next_use_stored,next_use_failed,bad_release_skipped,load_errors,rollbacks,table_failed_BadSignature,table_failed_NotFound
        Extra,3,12,8,3,1,1,1,1,0,0,1,0,1,0,0,0,1,1
        GameMain,3,12,8,3,1,5,10,2,1,1,1,1,0,1,2,1,1,1

        """;

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task TheCommandPrintsTheHandCountedFunnelAsCsvAndAsAText()
    {
        var csv = await CdnCommand.RunAsync("report", "--csv", Path.Combine(Fixtures, "*.jsonl"));
        // The literal has the line ends of the source file and the command those of the platform,
        // so the literal is converted before the two are compared.
        Assert.Equal((0, ExpectedCsv.ReplaceLineEndings()), (csv.Exit, csv.Output));

        // What was read of each file goes to the error output, so the CSV stays clean; device b's torn last line is skipped.
        Assert.Equal(
            ["device-a.jsonl: 25 lines read, 0 skipped (not an event)", "device-b.jsonl: 27 lines read, 1 skipped (not an event)", "device-c.jsonl: 0 lines read, 0 skipped (not an event)", "device-d.jsonl: 52 lines read, 0 skipped (not an event)"],
            csv.Error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => Path.GetFileName(l.Trim())));

        // The text form holds the same values on its side: a line per column, a column per assembly.
        var text = await CdnCommand.RunAsync("report", Path.Combine(Fixtures, "*.jsonl"));
        // The funnel ends at the first blank line, and only that part is taken. Splitting on runs
        // of spaces keeps the columns in place because no cell of this funnel is empty.
        var lines = text.Output[..text.Output.IndexOf(Environment.NewLine + Environment.NewLine, StringComparison.Ordinal)].Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        var rows = ExpectedCsv.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim().Split(',')).ToArray();
        // Turns the CSV on its side: k = 1 collects devices, 3, 3, which must be the text's first
        // line below the header. Column 0 is left out because the assembly names are that header,
        // checked next, and it has no label of its own.
        Assert.Equal(Enumerable.Range(1, rows[0].Length - 1).Select(k => rows.Select(r => r[k]).ToArray()), lines.Skip(1));
        Assert.Equal(["Extra", "GameMain"], lines[0]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheJsonFormHoldsTheCsvsValuesAsNumbersAndNulls(bool releasesOnly)
    {
        string[] selection = releasesOnly ? ["--releases"] : [];
        var json = await CdnCommand.RunAsync(["report", "--json", .. selection, Path.Combine(Fixtures, "*.jsonl")]);
        // The CSV run asks for the releases in both cases, since that table is in the JSON with or
        // without the selection. The funnel, present only without it, is held against the hand
        // count instead.
        var csv = await CdnCommand.RunAsync(["report", "--csv", "--releases", Path.Combine(Fixtures, "*.jsonl")]);

        Assert.Equal(0, json.Exit);
        var report = System.Text.Json.JsonDocument.Parse(json.Output).RootElement;
        Assert.Equal(releasesOnly ? ["releases"] : ["funnel", "releases", "errors"], report.EnumerateObject().Select(p => p.Name));
        if (!releasesOnly)
        {
            Assert.Equal(ExpectedCsv.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.Trim()), Csv(report.GetProperty("funnel")));
        }

        Assert.Equal(csv.Output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), Csv(report.GetProperty("releases")));
        // The Csv helper makes the same text of the number 3 and the string "3", so the comparison
        // above cannot tell them apart and the kind is checked here.
        Assert.All(report.GetProperty("releases").EnumerateArray(), r => Assert.Equal(System.Text.Json.JsonValueKind.Number, r.GetProperty("devices").ValueKind));
    }

    [Theory]
    [InlineData("--errors", "errors")]
    [InlineData("--releases", "releases")]
    public async Task TheJsonFormOfOneTableHoldsThatTableAlone(string selection, string table)
    {
        var json = await CdnCommand.RunAsync("report", "--json", selection, Path.Combine(Fixtures, "*.jsonl"));
        var csv = await CdnCommand.RunAsync("report", "--csv", selection, Path.Combine(Fixtures, "*.jsonl"));

        var report = System.Text.Json.JsonDocument.Parse(json.Output).RootElement;
        Assert.Equal([table], report.EnumerateObject().Select(p => p.Name));
        // The CSV has a header and then a line per row, so its lines less one must equal the
        // array's length, also for a table without rows.
        Assert.Equal(csv.Output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Skip(1).Count(), report.GetProperty(table).GetArrayLength());
    }

    /// <summary>A JSON table as CSV lines: its members' names, then each row's values, none as empty.</summary>
    private static IEnumerable<string> Csv(System.Text.Json.JsonElement rows) =>
        rows.EnumerateArray().Take(1).Select(r => string.Join(',', r.EnumerateObject().Select(p => p.Name)))
            .Concat(rows.EnumerateArray().Select(r => string.Join(',', r.EnumerateObject().Select(p => p.Value.ValueKind == System.Text.Json.JsonValueKind.Null ? string.Empty : p.Value.ToString()))));

    /// <summary>
    /// Devices, launches and table fetches are totals over the files, repeated in each assembly's
    /// row: a's 3 launches and b's 4 make 7 for both Extra and GameMain. The second case has one
    /// more value at the end because a column per failure status appears only once that status
    /// occurs. An empty file alone still gives one row, of zeros and no assembly.
    /// </summary>
    public static TheoryData<string[], string[]> Selections => new()
    {
        { ["device-a.jsonl"], ["GameMain,1,3,3,0,0,2,3,1,0,1,0,0,0,0,0,0"] },
        { ["device-a.jsonl", "device-[b]*.jsonl"], ["Extra,2,7,4,2,1,1,1,1,0,0,0,0,0,0,0,0,1", "GameMain,2,7,4,2,1,2,3,1,0,1,1,1,0,0,2,1,1"] },
        { ["device-c.jsonl"], [",0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0"] },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void FilesAndGlobsMayBeMixed(string[] files, string[] expected)
    {
        var table = FunnelReport.Run(files.Select(f => Path.Combine(Fixtures, f)).ToArray()).Funnel;

        var csv = new StringWriter();
        table.WriteCsv(csv);
        Assert.Equal(expected, csv.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Skip(1));
    }

    [Fact]
    public void LaunchesWithoutAnyDownloadStillShowTheirTableFetches()
    {
        var path = temp["offline.jsonl"];
        // The same fetch sent on both channels is one launch, not two. No outcome follows it, so
        // table_fetched stays 0 and table_failed is 1; with no download to name an assembly, the
        // row's first cell is empty.
        File.WriteAllText(path, "{\"channel\":\"TGE\",\"event\":\"gga_download_hu_config\",\"properties\":\"\"}\n{\"channel\":\"AoDE\",\"event\":\"gga_download_hu_config\",\"properties\":\"\"}\n");

        var table = FunnelReport.Run([path]).Funnel;

        Assert.Equal(",1,1,0,1,0,0,0,0,0,0,0,0,0,0,0,0", string.Join(',', Assert.Single(table.Rows)));
        Assert.Empty(FunnelReport.Run([path]).Releases.Rows);
    }

    [Theory]
    [InlineData("missing.jsonl")]
    [InlineData("http://127.0.0.1:9/analytics.jsonl")]
    public async Task FilesThatCannotBeReadAreRefusedOnOneLine(string file)
    {
        // The address goes in as it stands, because temp[file] would make a local path of it. Both
        // inputs must end in the same one-line message, with no stack trace after it.
        var (exit, output, error) = await CdnCommand.RunAsync("report", file.StartsWith("http", StringComparison.Ordinal) ? file : temp[file]);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.StartsWith("error: The analytics files cannot be read: ", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    /// <summary>
    /// The bare InlineData gives the params array no element, so the command runs without a
    /// selection.
    /// </summary>
    [Theory]
    [InlineData]
    [InlineData("--releases")]
    [InlineData("--errors")]
    public async Task EveryTextTableShowsADevicesControlCharactersAsQuestionMarksAndCutsItsLongTexts(params string[] selection)
    {
        // The assembly and the SHA are sent once with escape sequences and once 1000 characters
        // long, and the crash puts escapes into its type and message, so each selection has
        // something to replace.
        var events = new ReleaseEvents().Launch("evil")
            .Send("evil", "gga_release_start", ("file", "Game\u001b[2JMain"), ("SHA", "\u001b[31mred"), ("source", "stored"))
            .Send("evil", "gga_release_start", ("file", new string('x', 1000)), ("SHA", new string('y', 1000)), ("source", "stored"))
            .CrashedWith("evil", new string('a', 128), 2, "Bad\u001b]0;title\u0007Error", "m\u001b[1m", "Game.Main()");
        var files = events.WriteDeviceFiles(temp.Path);

        var (exit, output, _) = await CdnCommand.RunAsync(["report", .. selection, .. files]);

        Assert.Equal(0, exit);
        Assert.DoesNotContain(output, c => char.IsControl(c) && c is not '\n' and not '\r');
        // The errors table is looked up by its error type, the other forms by the assembly. Only
        // the control character turns into a question mark; the printable rest of the sequence
        // stays.
        Assert.Contains(selection is ["--errors"] ? "Bad?]0;title?Error" : "Game?[2JMain", output, StringComparison.Ordinal);
        // A run of 60 is far less than the 1000 sent, so a name printed whole fails here, and so
        // does one cut too late.
        Assert.DoesNotContain(new string('x', 60), output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("fifo", "is not a regular file")]
    [InlineData("link to /dev/null", "is not a regular file")]
    [InlineData("folder link", "is a folder, not a file.")]
    [InlineData("table.csv", "exists and is not an .html page")]
    [InlineData("link to table.csv", "exists and is not an .html page")]
    public async Task ThePageIsNotWrittenOverWhatIsNotAnHtmlPage(string target, string message)
    {
        File.WriteAllText(temp["table.csv"], "key,sha");
        var path = temp["page"];
        // All cases but the default put something at "page" that must survive; the default aims
        // the command at the CSV file itself.
        switch (target)
        {
            case "fifo":
                TestSupport.Fifo.Make(path);
                break;
            case "link to /dev/null":
                File.CreateSymbolicLink(path, "/dev/null");
                break;
            case "folder link":
                File.CreateSymbolicLink(path, temp.Path);
                break;
            case "link to table.csv":
                File.CreateSymbolicLink(path, temp["table.csv"]);
                break;
            default:
                path = temp[target];
                break;
        }

        // Taken after the set-up, so that the same listing afterwards shows both that nothing was
        // removed and that no temporary file was left.
        var before = Directory.GetFileSystemEntries(temp.Path).Order().ToList();
        var (exit, output, error) = await CdnCommand.RunAsync("report", "--html", path, Path.Combine(Fixtures, "*.jsonl"));

        Assert.Equal((2, string.Empty), (exit, output));
        Assert.Contains(message, error, StringComparison.Ordinal);
        Assert.Equal(before, Directory.GetFileSystemEntries(temp.Path).Order());
        Assert.Equal("key,sha", File.ReadAllText(temp["table.csv"]));
        // Only the two csv targets are regular files, the link by way of what it points to. Had a
        // page replaced the pipe or one of the other links, this would find a regular file where
        // none may be.
        Assert.Equal(target.Contains("csv", StringComparison.Ordinal), Numbrook.Serving.InputFiles.IsRegularFile(path));
    }

    /// <summary>
    /// Three targets that are allowed: a page that exists, a link to one, and a name without an
    /// ending where nothing exists yet.
    /// </summary>
    [Theory]
    [InlineData("old.html", "old.html")]
    [InlineData("link.htm", "old.htm")]
    [InlineData("new-page", "new-page")]
    public async Task ThePageReplacesAnHtmlPageOrMakesANewFileAndLeavesNoTemporaryFile(string name, string written)
    {
        if (name != written)
        {
            // A link can be made before its target; the old page it points to is written just
            // below.
            File.CreateSymbolicLink(temp[name], temp[written]);
        }

        if (name != "new-page")
        {
            File.WriteAllText(temp[written], "<p>old</p>");
        }

        var (exit, _, _) = await CdnCommand.RunAsync("report", "--html", temp[name], Path.Combine(Fixtures, "*.jsonl"));

        Assert.Equal(0, exit);
        Assert.StartsWith("<!DOCTYPE html>", File.ReadAllText(temp[written]), StringComparison.Ordinal);
        // The page must go into the file behind the link. Had it replaced the link itself,
        // LinkTarget would be null.
        Assert.Equal(name != written, new FileInfo(temp[name]).LinkTarget is not null);
        // With the link two names are expected; otherwise name and written are equal and Distinct
        // leaves one. Any further entry would be a leftover of the writing.
        Assert.Equal(new[] { name, written }.Distinct().Order(), Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName).Order());
    }
}
