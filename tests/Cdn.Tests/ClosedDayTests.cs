/*
 * Checks that the funnel report gives the same tables whether a day is read from its event lines
 * or from the columns that closing the day puts beside them. Fleet makes the events, which reach
 * the report through a real collector, as one collected day file or as plain device files. The
 * tests then blank, damage, extend or reverse what is stored and compare whole reports as text.
 */
using System.Text;
using Cdn.Tests.Collector;
using Numbrook.Cdn.Report;
using Numbrook.Serving.Collector;

namespace Cdn.Tests;

/// <summary>The collector closes each ended day into columns beside its lines, and the report reads them as it reads the lines.</summary>
public sealed class ClosedDayTests : IDisposable
{
    /// <summary>
    /// Hashes that occur only in the events, since no assembly is published here. Starts of Bad all
    /// crash, and the report's rows are searched for it by this text.
    /// </summary>
    private const string Good = "1111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111111a";
    private const string Bad = "2222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222222b";

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>Launches of a small fleet, downloads failing and releases starting, crashing, ending sessions, over three days.</summary>
    private static ReleaseEvents Fleet()
    {
        var events = new ReleaseEvents();
        // Makes 20 launches, 4 on each of 5 devices. With s = d + launch, an s of 1 or 5 fails the
        // configuration (5 launches), 0, 3 or 6 starts Bad (7), and the other 8 start Good. The
        // two conditions would first meet at s = 9, beyond the 7 reached here, so no Bad start is
        // skipped.
        for (var d = 0; d < 5; d++)
        {
            var device = $"device-{d}";
            for (var launch = 0; launch < 4; launch++)
            {
                var sha = (d + launch) % 3 == 0 ? Bad : Good;
                events.Launch(device);
                if ((d + launch) % 4 == 1)
                {
                    events.Send(device, "gga_download_hu_config_fail", ("StatusCode", "BadSignature"));
                    continue;
                }

                events.Send(device, "gga_download_hu_config_success").Send(device, "gga_dll", ("file", "GameMain"));
                events.Send(device, d % 2 == 0 ? "gga_dll_success" : "gga_dll_fail", ("file", "GameMain"));
                events.Start(device, sha, d % 2 == 0 ? "downloaded" : "stored");
                if (sha == Bad)
                {
                    events.Send(device, "gga_game_start_error", ("file", "GameMain"), ("error", "no entry")).Crashed(device, sha, 1);
                }
                else
                {
                    events.Healthy(device, sha).Session(device, sha, launch % 2 == 0 ? "clean" : "hung");
                }
            }
        }

        return events;
    }

    /// <summary>
    /// The fleet's lines sent to the real collector, a third of each device's file a day, so launches run across days;
    /// the folder it left after the third day began, the first two closed.
    /// </summary>
    private async Task<string> CollectAsync()
    {
        var deviceFiles = Fleet().WriteDeviceFiles(Directory.CreateDirectory(temp["devices"]).FullName);
        var collected = Directory.CreateDirectory(temp["collected"]).FullName;
        await using var run = await CollectorRun.StartAsync();
        var sent = deviceFiles.ToDictionary(f => f, _ => 0L);
        for (var day = 0; day < 3; day++)
        {
            foreach (var file in deviceFiles)
            {
                var lines = File.ReadAllLines(file);
                // Integer division places the cuts so that the three parts cover the file without
                // gap or overlap: 10 lines are cut at 3, 6 and 10, giving 3, 3 and 4.
                var part = string.Concat(lines.Skip(day * lines.Length / 3).Take((day + 1) * lines.Length / 3 - day * lines.Length / 3).Select(l => l + "\n"));
                using var answer = await run.SendAsync(Path.GetFileNameWithoutExtension(file), "s", sent[file], part);
                Assert.Equal(System.Net.HttpStatusCode.OK, answer.StatusCode);
                // The offset sent with the next part counts UTF-8 bytes, line breaks included, not
                // characters.
                sent[file] += Encoding.UTF8.GetByteCount(part);
            }

            // Runs after the third day too, but nothing is sent on a fourth; the theory below
            // requires the third day to be still open in the returned folder.
            run.Clock.Advance(TimeSpan.FromDays(1));
        }

        // A stop lets the closing of the ended days finish.
        await run.RestartAsync();
        // The pattern takes the day files and the closed copies beside them, out of a run that is
        // disposed when this method returns.
        foreach (var file in Directory.GetFiles(run.Events, "events-*"))
        {
            File.Copy(file, Path.Combine(collected, Path.GetFileName(file)));
        }

        return collected;
    }

    public static TheoryData<string, ReportEngine> Sources => new()
    {
        { "lines", ReportEngine.DuckDb },
        { "closed and open days", ReportEngine.DuckDb },
        { "closed days", ReportEngine.DuckDb },
        { "lines", ReportEngine.ClickHouse },
        { "closed and open days", ReportEngine.ClickHouse },
        { "closed days", ReportEngine.ClickHouse },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public async Task TheTablesAreTheSameOverLinesAndOverClosedDaysOnEitherEngine(string source, ReportEngine engine)
    {
        var collected = await CollectAsync();
        var dayFiles = Directory.GetFiles(collected, "events-*.jsonl").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(3, dayFiles.Length);
        Assert.Equal([true, true, false], dayFiles.Select(f => DayClosing.ClosedLines(f) is not null));
        var expected = FunnelReport.Run([Path.Combine(collected, "*.jsonl")]);

        var folder = Directory.CreateDirectory(temp["read"]).FullName;
        // The "lines" source leaves the closed copies behind, so the same three days have to be
        // read from their text.
        foreach (var file in Directory.GetFiles(collected).Where(f => source != "lines" || f.EndsWith(".jsonl", StringComparison.Ordinal)))
        {
            File.Copy(file, Path.Combine(folder, Path.GetFileName(file)));
        }

        var read = dayFiles.Select(f => Path.Combine(folder, Path.GetFileName(f))).ToArray();
        if (source == "closed days")
        {
            DayClosing.Close(read[^1]);
        }

        // A closed day's lines are not read again: blanked to the same length, they still give the same tables.
        foreach (var file in read.Where(f => DayClosing.ClosedLines(f) is not null))
        {
            File.WriteAllBytes(file, [.. File.ReadAllBytes(file).Select(b => b == (byte)'\n' ? b : (byte)' ')]);
        }

        Assert.Equal(source switch { "lines" => 0, "closed days" => 3, _ => 2 }, read.Count(f => DayClosing.ClosedLines(f) is not null));
        var actual = FunnelReport.Run([Path.Combine(folder, "*.jsonl")], engine: engine);
        Assert.Equal(Text(expected), Text(actual));
        // Keeps the equality from holding over empty tables: the crashing release and some errors
        // must be in them.
        Assert.Contains(expected.Releases.Rows, r => r[1] == Bad && r[2] != "0");
        Assert.NotEmpty(expected.Errors.Rows);
    }

    public static TheoryData<string> Interruptions => ["killed while closing", "lines came after it closed", "copy is not Parquet"];

    [Theory]
    [MemberData(nameof(Interruptions))]
    public void ADayIsReadFromItsLinesUntilAWholeCopyOfThemIsBeside(string interruption)
    {
        var day = Fleet().WriteCollectedFiles(temp.Path, days: 1)[0];
        var copy = DayClosing.ClosedPathOf(day);
        var expected = Text(FunnelReport.Run([day]));
        switch (interruption)
        {
            case "killed while closing":
                File.WriteAllText(copy + ".closing-0123", "PAR1 torn");
                break;
            case "lines came after it closed":
                DayClosing.Close(day);
                File.AppendAllText(day, "{\"device\":\"late\",\"verified\":true,\"channel\":\"TGE\",\"event\":\"gga_download_hu_config\",\"properties\":\"\"}\n");
                // Taken again because the late line belongs in the tables; the closing further
                // down is compared with this result.
                expected = Text(FunnelReport.Run([day]));
                break;
            default:
                File.WriteAllText(copy, "not columns");
                break;
        }

        Assert.Null(DayClosing.ClosedLines(day));
        Assert.Equal(expected, Text(FunnelReport.Run([day])));

        // The name is of a day later than the stored one, so the stored day counts as ended and is
        // closed anew, whatever the interruption left beside it.
        DayClosing.CloseEnded(temp.Path, "events-9999-01-01.jsonl");
        Assert.Equal(File.ReadAllLines(day).Length, DayClosing.ClosedLines(day));
        Assert.Equal(expected, Text(FunnelReport.Run([day])));
        // The torn ".closing-0123" file must be gone too, leaving the day and its one copy.
        Assert.Equal([Path.GetFileName(day), Path.GetFileName(copy)], Directory.GetFiles(temp.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void ADevicesNumberedLinesAreCountedInTheirOrderHoweverTheyAreRead()
    {
        var plain = Fleet().WriteDeviceFiles(Directory.CreateDirectory(temp["plain"]).FullName);
        var numbered = Directory.CreateDirectory(temp["numbered"]).FullName;
        // Cutting the last character drops the closing brace, so the number becomes the last
        // property: a first line {"a":1} turns into {"a":1,"line":1}. Lines must therefore end in
        // the brace itself.
        foreach (var file in plain)
        {
            // Numbered as the device numbers them, then stored backwards: only the numbers tell the order.
            var lines = File.ReadAllLines(file).Select((l, k) => l[..^1] + $",\"line\":{k + 1}}}").Reverse();
            File.WriteAllLines(Path.Combine(numbered, Path.GetFileName(file)), lines);
        }

        // Text shortens only the paths in Files; a folder path inside a table's cell would still
        // differ between the two reports, so it is mapped to the plain folder first.
        Assert.Equal(Text(FunnelReport.Run([Path.Combine(temp["plain"], "*.jsonl")])), Text(FunnelReport.Run([Path.Combine(numbered, "*.jsonl")])).Replace(temp["numbered"], temp["plain"], StringComparison.Ordinal));
    }

    /// <summary>A whole report as text, files by name only.</summary>
    private static string Text(FunnelResult result) =>
        string.Join("\n", new[] { result.Funnel, result.Releases, result.Errors }.Select(t => string.Join(",", t.Columns) + "\nnumbers: " + string.Join(",", t.NumberColumns.Order(StringComparer.Ordinal)) + "\n" + string.Join("\n", t.Rows.Select(r => string.Join(",", r)))))
        + "\n" + string.Join("\n", result.Files.Select(f => f with { File = Path.GetFileName(f.File) }));
}
