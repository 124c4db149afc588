/*
 * Checks the per-release figures of the report against rows counted by hand. CrashLoop and Errors
 * script the launches of a few devices; a script is then written as one file per device or as the
 * collector's day files, and both forms must give the same counts. Some tests call
 * FunnelReport.Run and compare its tables, others go through CdnCommand and look at exit code,
 * output and error text. Parquet exports, overlong lines, files without events and a pipe are fed
 * in the same way. Each test works below its temp folder, and Csv turns a table into lines
 * comparable with Expected.
 */
using Numbrook.Cdn.Report;
using TestSupport;

namespace Cdn.Tests;

public sealed class ReleaseReportTests : IDisposable
{
    /// <summary>
    /// The CSV prints all 128 characters of a release, the text form only the leading ones, which
    /// is why the tests look for a short run of e's there.
    /// </summary>
    private static readonly string Bad = new('e', 128);
    private static readonly string Packaged = new('p', 128);
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the cases of a theory do not
    /// share this object either, and Dispose runs after each one.
    /// </summary>
    private readonly TempFolder temp = new();

    // Device one: a download that failed once, then a crash loop of Bad rolled back to the packaged copy.
    // Device two: Bad healthy once, then its entry method failed; then a download that timed out and was never started.
    private static ReleaseEvents CrashLoop() => new ReleaseEvents()
        .Launch("one").Send("one", "gga_download_hu_config_success")
        .Send("one", "gga_dll", ("file", "GameMain")).Send("one", "gga_dll_fail", ("file", "GameMain"), ("error", "reset"))
        .Send("one", "gga_dll", ("file", "GameMain")).Send("one", "gga_dll_success", ("file", "GameMain"))
        .Start("one", Bad, "downloaded")
        .Launch("two").Start("two", Bad).Healthy("two", Bad)
        .Launch("one").Crashed("one", Bad, 1).Start("one", Bad)
        .Launch("two").Start("two", Bad).Send("two", "gga_game_start_error", ("file", "GameMain"), ("error", "System.Exception: no"))
        .Launch("one").Crashed("one", Bad, 2).Send("one", "gga_release_rolled_back", ("file", "GameMain"), ("SHA", Bad), ("to", "packaged"))
        .Start("one", Packaged, "packaged").Healthy("one", Packaged)
        .Launch("two").Send("two", "gga_download_hu_config_fail", ("StatusCode", "StaleTable"))
        .Send("two", "gga_dll", ("file", "GameMain")).Send("two", "gga_dll_time_out", ("file", "GameMain"));

    // Bad failed on one of its two devices (one crashed twice and rolled it back; two's failed entry method is
    // followed by no roll-back here): the 95 % Wilson interval of 1 of 2 is [0.0945, 0.9055]. No device sent a session.
    private static readonly string[] Expected =
    [
        "assembly,release,devices,starts,crashed_starts,start_errors,download_failures,healthy_devices,proven_devices,failed_devices,failure_rate,failure_low,failure_high,"
            + "rolled_back_devices,rolled_back_rate,rolled_back_low,rolled_back_high,recalled_devices,sessions,crash_free_sessions,crash_free_session_rate,crash_free_session_low,crash_free_session_high,"
            + "session_devices,crash_free_devices,crash_free_device_rate,crash_free_device_low,crash_free_device_high,hung_devices,hung_device_rate,hung_device_low,hung_device_high,"
            + "active_devices,adopted_devices,adoption,adoption_low,adoption_high,median_seconds_to_crash,packaged_devices",
        $"GameMain,{Bad},2,4,2,1,1,1,0,1,0.5,0.0945,0.9055,1,0.5,0.0945,0.9055,0,0,0,,,,0,0,,,,0,,,,0,0,,,,,0",
        $"GameMain,{Packaged},1,1,0,0,0,1,0,0,0,0,0.7935,0,0,0,0.7935,0,0,0,,,,0,0,,,,0,,,,0,0,,,,,1",
        "GameMain,,1,0,0,0,1,0,0,0,0,0,0.7935,0,0,0,0.7935,0,0,0,,,,0,0,,,,0,,,,0,0,,,,,0",
    ];

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The failed download names no SHA. It counts under Bad because device one's next attempt at
    /// GameMain succeeded and led to a start of Bad; device two's time-out led to no start, so it
    /// lands in the row with an empty release. Bad's four starts are two on each device.
    /// </summary>
    [Fact]
    public void DeviceFilesAndTheCollectorsFilesGiveTheSameCountsPerRelease()
    {
        var devices = Directory.CreateDirectory(temp["devices"]).FullName;
        var collected = Directory.CreateDirectory(temp["collected"]).FullName;
        CrashLoop().WriteDeviceFiles(devices);
        CrashLoop().WriteCollectedFiles(collected, days: 3);

        var fromDevices = FunnelReport.Run([Path.Combine(devices, "*.jsonl")]);
        var fromCollector = FunnelReport.Run([Path.Combine(collected, "*.jsonl")]);

        // The bounds in Expected are 95 % Wilson intervals: for Packaged, 0 of 1 gives a low of 0
        // and a high of 3.8415 / 4.8415 = 0.7935. A share of nothing, such as the crash-free
        // sessions of no sessions, leaves its cells empty instead of 0.
        Assert.Equal(Expected, Csv(fromDevices.Releases));
        Assert.Equal(Expected, Csv(fromCollector.Releases));
        Assert.Equal(Csv(fromDevices.Funnel), Csv(fromCollector.Funnel));
        // The StatusCode of a failed table fetch becomes part of a column's name, so this column
        // is there because device two sent StaleTable.
        Assert.Equal("1", fromCollector.Funnel[0, "table_failed_StaleTable"]);
        // One's crash loop ended in a roll-back, two's failed entry in another.
        Assert.Equal("2", fromCollector.Funnel[0, "rollbacks"]);
        Assert.Equal(3, fromCollector.Files.Count);
    }

    // Three devices crash in Bad's update at 3, 5 and 7 s; four lies with twenty crashes of its own at 1000 s. An
    // older shell's start error on five carries only the exception's text.
    private static ReleaseEvents Errors()
    {
        var events = new ReleaseEvents();
        foreach (var (device, seconds, message) in new[] { ("one", 3, "index 4"), ("two", 5, "index 9"), ("three", 7, "index 4") })
        {
            // A crash is reported at the launch after the run that died, so each device is
            // launched, started, launched again, and only then sends its crash.
            events.Launch(device).Start(device, Bad).Launch(device).CrashedWith(device, Bad, seconds, "System.IndexOutOfRangeException", message, "Game.Update()\nEngine.Frame()");
        }

        // Pooled, the 23 crashes would have a median of 1000 s. With one value per device they are
        // 3, 5, 7 and 1000, and the median is (5 + 7) / 2 = 6.
        events.Launch("four").Start("four", Bad);
        for (var k = 0; k < 20; k++)
        {
            events.CrashedWith("four", Bad, 1000, "System.NullReferenceException", "lie " + k, "Liar.Run()");
        }

        // The report has to take this text apart: the type stands before the first colon, the
        // message runs to the end of that line, and the top frame is the first line starting with
        // "at", without the source path behind it. The line on the inner exception is passed over.
        return events.Launch("five").Start("five", Packaged).Send("five", "gga_game_start_error", ("file", "GameMain"),
            ("error", "System.InvalidOperationException: no entry\n ---> inner\n   at Game.Start(String[] args) in /src/Game.cs:line 12\n   at Shell.Enter()"));
    }

    [Fact]
    public void ErrorsAreGroupedByTypeAndTopFrameMostDevicesFirstAndTheMedianTimeToCrashWeighsEachDeviceOnce()
    {
        var devices = Directory.CreateDirectory(temp["devices"]).FullName;
        Errors().WriteDeviceFiles(devices);

        var report = FunnelReport.Run([Path.Combine(devices, "*.jsonl")]);

        // Devices decide the order: three devices with 3 sessions stand above one device with 20.
        // Messages do not split a group, so index 4 and index 9 share a row that shows one of
        // them, as lie 0 to lie 19 do.
        Assert.Equal(
            [
                "assembly,release,error_type,top_frame,message,devices,sessions",
                $"GameMain,{Bad},System.IndexOutOfRangeException,Game.Update(),index 4,3,3",
                $"GameMain,{Bad},System.NullReferenceException,Liar.Run(),lie 0,1,20",
                $"GameMain,{Packaged},System.InvalidOperationException,Game.Start(String[] args),no entry,1,1",
            ],
            Csv(report.Errors));
        // Row 1 is Packaged, whose one failure is a start error that carries no time to a crash,
        // so its median is null.
        Assert.Equal(("6", null), (report.Releases[0, "median_seconds_to_crash"], report.Releases[1, "median_seconds_to_crash"]));
    }

    [Fact]
    public async Task TheTextShowsEachErrorOnOneLineCutAndWithoutTheSendersControlCharacters()
    {
        var devices = Directory.CreateDirectory(temp["devices"]).FullName;
        // The type holds the escape sequence that clears a terminal, the message a line break and
        // 200 z's. The escape must come out as a question mark, the break as a space, and the long
        // tail must be cut.
        Errors().Launch("six").Start("six", Packaged).CrashedWith("six", Packaged, 2, "Evil\u001b[2JType", "line one\nline two " + new string('z', 200), "Evil.Run()")
            .WriteDeviceFiles(devices);

        var (exit, output, error) = await CdnCommand.RunAsync("report", "--errors", Path.Combine(devices, "*.jsonl"));

        Assert.True(exit == 0, error);
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The header, the three groups of Errors and the one of device six. A line break let
        // through from the message would make a sixth line.
        Assert.Equal(5, lines.Length);
        Assert.Matches(@"^assembly +release +error_type +top_frame +message +devices +sessions$", lines[0]);
        Assert.Matches(@"^GameMain +eeeeeeeeeeeeeeee +System\.IndexOutOfRangeException +Game\.Update\(\) +index 4 +3 +3$", lines[1]);
        var evil = Assert.Single(lines, l => l.Contains("Evil?[2JType", StringComparison.Ordinal));
        Assert.Contains("line one line two zzz", evil, StringComparison.Ordinal);
        // The blank after the ellipsis shows that the cut cell is still set apart from the next
        // column.
        Assert.Contains("z… ", evil, StringComparison.Ordinal);
    }

    // Spread thin, a device's launches run across many files, and across the runs of files read at once.
    [Theory]
    [InlineData(1)]
    [InlineData(60)]
    public void TheCollectorsLinesGiveTheSameCountsHoweverManyFilesHoldThem(int days)
    {
        var devices = Directory.CreateDirectory(temp["devices"]).FullName;
        var collected = Directory.CreateDirectory(temp["collected"]).FullName;
        CrashLoop().WriteDeviceFiles(devices);
        CrashLoop().WriteCollectedFiles(collected, days);

        var fromCollector = FunnelReport.Run([Path.Combine(collected, "*.jsonl")]);

        Assert.Equal(Expected, Csv(fromCollector.Releases));
        // The release rows have a hand count to meet; the funnel has none here, so the run over
        // the device files serves as its reference.
        Assert.Equal(Csv(FunnelReport.Run([Path.Combine(devices, "*.jsonl")]).Funnel), Csv(fromCollector.Funnel));
    }

    /// <summary>
    /// Lines written with true count either way, those with false or null only with the option. All
    /// lines of a case carry the same mark, so the result is all or nothing: the full Expected, or
    /// no event read, which means exit code 2 and empty output.
    /// </summary>
    [Theory]
    [InlineData("true", false, true)]
    [InlineData("true", true, true)]
    [InlineData("false", false, false)]
    [InlineData("false", true, true)]
    [InlineData(null, false, false)]
    [InlineData(null, true, true)]
    public async Task TheCollectorsUnverifiedLinesCountOnlyWithCountUnverified(string? verified, bool countUnverified, bool counted)
    {
        var collected = Directory.CreateDirectory(temp["collected"]).FullName;
        CrashLoop().WriteCollectedFiles(collected, days: 1, verified: verified);

        var (exit, output, errors) = await CdnCommand.RunAsync(["report", "--releases", "--csv", Path.Combine(collected, "*.jsonl"), .. countUnverified ? ["--count-unverified"] : Array.Empty<string>()]);

        Assert.Equal(counted ? 0 : 2, exit);
        Assert.Equal(counted ? Expected : [], output.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // The line break belongs to the match: where the lines counted, nothing may follow "(not
        // an event)", so a note on unverified lines would fail the test.
        Assert.Contains(counted ? "0 skipped (not an event)\n" : "unverified left out (--count-unverified counts them)", errors.ReplaceLineEndings("\n"), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AParquetExportReadsBackWithEqualCounts()
    {
        var collected = Directory.CreateDirectory(temp["collected"]).FullName;
        CrashLoop().WriteCollectedFiles(collected, days: 2);
        var source = Path.Combine(collected, "*.jsonl");

        var export = await CdnCommand.RunAsync("report", "--export-parquet", temp["parquet"], source);
        Assert.Equal(0, export.Exit);
        // Each input file becomes a partition folder, named source= and the file's name without
        // its ending, so two days give two folders. They are sorted because GetDirectories
        // promises no order.
        Assert.Equal(["source=events-2026-12-20", "source=events-2026-12-21"], Directory.GetDirectories(temp["parquet"]).Select(Path.GetFileName).Order());

        var parquet = Path.Combine(temp["parquet"], "*", "*.parquet");
        // The funnel as CSV, the releases as CSV, and the text printed without options must each
        // come out the same from the export as from its source.
        foreach (var options in new[] { new[] { "--csv" }, ["--csv", "--releases"], [] })
        {
            var fromJson = await CdnCommand.RunAsync([.. options.Prepend("report"), source]);
            var fromParquet = await CdnCommand.RunAsync([.. options.Prepend("report"), parquet]);
            Assert.Equal((0, fromJson.Output), (fromParquet.Exit, fromParquet.Output));
        }

        // Two runs could also agree on wrong figures, so the export is held against the hand count
        // as well.
        Assert.Equal(Expected, Csv(FunnelReport.Run([parquet]).Releases));

        // A second export into the same folder would mix old partitions with new ones.
        var again = await CdnCommand.RunAsync("report", "--export-parquet", temp["parquet"], source);
        Assert.Equal(2, again.Exit);
    }

    [Fact]
    public async Task ALineTooLongToReadIsSkippedAndTheOtherLinesAndFilesAreStillReported()
    {
        var collected = Directory.CreateDirectory(temp["collected"]).FullName;
        CrashLoop().WriteCollectedFiles(collected, days: 2);
        // This launch names neither an assembly nor a release, so it is read as an event and still
        // leaves the release rows of Expected as they are.
        var launch = "{\"channel\":\"TGE\",\"event\":\"gga_download_hu_config\",\"properties\":\"\"}\n";
        // 40 << 20 is 41,943,040 letters, well past the limit of 16,777,216 bytes that the notes
        // below give.
        var overlong = "{\"channel\":\"TGE\",\"event\":\"x\",\"properties\":\"" + new string('a', 40 << 20) + "\"}";
        // Inside the file, reading must pick up again at the line after the long one; at the end,
        // the long line has no line break to close it. That makes 3 lines with 2 events, and 2
        // lines with 1.
        File.WriteAllText(Path.Combine(collected, "long-inside.jsonl"), launch + overlong + "\n" + launch);
        File.WriteAllText(Path.Combine(collected, "long-last.jsonl"), launch + overlong);
        var source = Path.Combine(collected, "*.jsonl");

        var report = await CdnCommand.RunAsync("report", "--csv", "--releases", source);

        Assert.Equal(0, report.Exit);
        Assert.Equal(Expected, report.Output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        // Each note begins with the file's full path; the slice drops the folder and the separator
        // after it.
        var notes = report.Error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l[(collected.Length + 1)..]).ToList();
        Assert.Contains("long-inside.jsonl: 3 lines read, 1 skipped (not an event; 1 longer than 16777216 bytes)", notes);
        Assert.Contains("long-last.jsonl: 2 lines read, 1 skipped (not an event; 1 longer than 16777216 bytes)", notes);
        Assert.Equal([2, 1], FunnelReport.Run([source]).Files.Where(f => Path.GetFileName(f.File).StartsWith("long-", StringComparison.Ordinal)).Select(f => f.Events));

        // The export leaves them out the same way.
        Assert.Equal(0, (await CdnCommand.RunAsync("report", "--export-parquet", temp["parquet"], source)).Exit);
        Assert.Equal(Expected, Csv(FunnelReport.Run([Path.Combine(temp["parquet"], "*", "*.parquet")]).Releases));
    }

    /// <summary>
    /// Three ways to hold no event: no bytes at all, bytes that are no text, and text whose last
    /// line is JSON with a channel but no event.
    /// </summary>
    public static TheoryData<string, byte[]> NotAnalytics => new()
    {
        { "empty.jsonl", [] },
        { "junk.bin", [.. Enumerable.Range(0, 3000).Select(i => (byte)(i * 7919 % 251))] },
        { "words.txt", "root:x:0:0:root:/root:/bin/bash\ndaemon:x:1:1:daemon:/usr/sbin:/usr/sbin/nologin\n{\"channel\":\"TGE\"}\n"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(NotAnalytics))]
    public async Task AReportThatReadsNoEventSaysWhatItReadAndFails(string name, byte[] content)
    {
        File.WriteAllBytes(temp[name], content);
        // A last line without a line break still counts. In junk.bin the byte 10 comes up once in
        // every 251 bytes, first at index 51, which makes 12 breaks and an open end: 13 lines. The
        // empty file is handled first because content[^1] would throw on it.
        var lines = content.Length == 0 ? 0 : content.Count(b => b == '\n') + (content[^1] == '\n' ? 0 : 1);

        var (exit, output, error) = await CdnCommand.RunAsync("report", temp[name]);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.Equal([$"{temp[name]}: {lines} lines read, {lines} skipped (not an event)", "error: No analytics event was read from the 1 files given."], error.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')));
    }

    [Fact]
    public async Task APipeAmongTheFilesIsRefusedUnopened()
    {
        Fifo.Make(temp["pipe.jsonl"]);
        // A readable file stands first and the output must still be empty: the pipe stops the
        // whole run, not just its own part.
        File.WriteAllText(temp["device.jsonl"], "{\"channel\":\"TGE\",\"event\":\"gga_download_hu_config\",\"properties\":\"\"}\n");

        // A reader of the pipe would wait for a writer for good, or read what happens to be in it.
        var (exit, output, error) = await CdnCommand.RunAsync("report", temp["device.jsonl"], temp["pipe.jsonl"]);

        Assert.Equal((2, string.Empty), (exit, output));
        Assert.Equal($"error: {temp["pipe.jsonl"]} is not a regular file.", error.TrimEnd());
    }

    private static string[] Csv(ReportTable table)
    {
        // Dropping empty entries removes the piece after the last line break. No row is lost with
        // it, since a row without assembly and release still has its commas.
        var text = new StringWriter();
        table.WriteCsv(text);
        return text.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }
}
