using QUORVEX.HotUpdate;

namespace Cdn.Tests;

/// <summary>The report's device and session figures per release, counted by hand over three days of the collector's files.</summary>
public sealed class ReleaseSessionTests : IDisposable
{
    private static readonly string A = new('a', 128);
    private static readonly string B = new('b', 128);
    private static readonly DateOnly FirstDay = new(2027, 1, 1);

    private static readonly string[] Figures =
    [
        "devices", "starts", "crashed_starts", "healthy_devices", "failed_devices", "rolled_back_devices", "recalled_devices",
        "sessions", "crash_free_sessions", "session_devices", "crash_free_devices", "hung_devices", "active_devices", "adopted_devices",
    ];

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // Day 1: one ran A cleanly; two's run of A hung; three's run of B died, found at its next launch.
    private static ReleaseEvents Day1(ReleaseEvents e) => e
        .Launch("one").Start("one", A).Healthy("one", A).Session("one", A, PipelineEvents.Clean)
        .Launch("two").Start("two", A).Session("two", A, PipelineEvents.Hung, seconds: 300)
        .Launch("three").Start("three", B).Launch("three").Crashed("three", B, 1).Session("three", B, PipelineEvents.Crashed, seconds: 2);

    // Day 2: one ran B with exceptions; two's run of A died and A was rolled back; three ran B cleanly.
    private static ReleaseEvents Day2(ReleaseEvents e) => e
        .Launch("one").Start("one", B, "downloaded").Session("one", B, PipelineEvents.Errored, exceptions: 2)
        .Launch("two").Start("two", A).Launch("two").Crashed("two", A, 1).Session("two", A, PipelineEvents.Crashed, seconds: 5).RolledBack("two", A, "packaged")
        .Launch("three").Start("three", B).Session("three", B, PipelineEvents.Clean);

    // Day 3: one's run of A is still going when the data ends; two ran B; three left B, recalled; four ran A.
    private static ReleaseEvents Day3(ReleaseEvents e) => e
        .Launch("one").Start("one", A)
        .Launch("two").Start("two", B, "downloaded").Session("two", B, PipelineEvents.Clean)
        .Launch("three").Recalled("three", B, "packaged")
        .Launch("four").Start("four", A).Session("four", A, PipelineEvents.Clean);

    public static TheoryData<string[], string, string> Windows => new()
    {
        // A: four sessions, two crash-free; two's hang and crash make it the one failed and hung device. one's
        // last run, still going, is no session and no crash: its last session is of B, as two's and three's are.
        { [], "3,5,1,1,1,1,0,4,2,3,2,1,4,1", "3,4,1,0,1,0,1,4,3,3,2,0,4,3" },
        { ["--since", "2027-01-02"], "3,3,1,0,1,1,0,2,1,2,1,0,4,1", "3,3,0,0,0,0,1,3,3,3,3,0,4,3" },
        { ["--until", "2027-01-01"], "2,2,0,1,1,0,0,2,1,2,1,1,3,2", "1,1,1,0,1,0,0,1,0,1,0,0,3,1" },
        { ["--since", "2027-01-02", "--until", "2027-01-02"], "1,1,1,0,1,1,0,1,0,1,0,0,3,1", "2,2,0,0,0,0,0,2,2,2,2,0,3,2" },
    };

    [Theory]
    [MemberData(nameof(Windows))]
    public async Task AWindowReadsTheDayFilesOfItsDaysAndAnExportOfThemAlike(string[] window, string expectedA, string expectedB)
    {
        var collected = CollectedDays();
        Assert.Equal(0, (await CdnCommand.RunAsync("report", "--export-parquet", temp["parquet"], collected)).Exit);

        foreach (var files in new[] { collected, Path.Combine(temp["parquet"], "*", "*.parquet") })
        {
            var rows = await Releases([.. window, files]);
            Assert.Equal([expectedA, expectedB], rows.Select(r => string.Join(',', Figures.Select(f => r[f]))));
        }
    }

    [Fact]
    public async Task EachShareHasItsWilsonIntervalAndDeviceFilesCountAsTheDayFiles()
    {
        var devices = Directory.CreateDirectory(temp["devices"]).FullName;
        Day3(Day2(Day1(new ReleaseEvents()))).WriteDeviceFiles(devices);

        var fromDays = await Releases([CollectedDays()]);
        var fromDevices = await Releases([Path.Combine(devices, "*.jsonl")]);

        Assert.Equal(fromDays, fromDevices);
        // 2 of 4 sessions, 1 of 4 active devices, 3 of 4 active devices.
        Assert.Equal(("0.5", "0.15", "0.85"), (fromDays[0]["crash_free_session_rate"], fromDays[0]["crash_free_session_low"], fromDays[0]["crash_free_session_high"]));
        Assert.Equal(("0.25", "0.0456", "0.6994"), (fromDays[0]["adoption"], fromDays[0]["adoption_low"], fromDays[0]["adoption_high"]));
        Assert.Equal(("0.75", "0.3006", "0.9544"), (fromDays[1]["crash_free_session_rate"], fromDays[1]["crash_free_session_low"], fromDays[1]["crash_free_session_high"]));
    }

    public static TheoryData<string, string[], string> Refusals => new()
    {
        { "device", ["--since", "2027-01-01"], "one.jsonl is not one of the collector's day files (events-*.jsonl): --since and --until choose files by their day, and a device's own file has none." },
        { "days", ["--since", "2027-01-03", "--until", "2027-01-02"], "--since 2027-01-03 is after --until 2027-01-02." },
        { "days", ["--since", "2027-02-01"], "None of the 3 files given is a day file from 2027-02-01 on." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AWindowThatCannotBeReadIsRefused(string files, string[] window, string message)
    {
        var devices = Directory.CreateDirectory(temp["devices"]).FullName;
        Day1(new ReleaseEvents()).WriteDeviceFiles(devices);
        var source = files == "days" ? CollectedDays() : Path.Combine(devices, "one.jsonl");

        var (exit, output, error) = await CdnCommand.RunAsync(["report", .. window, source]);

        Assert.Equal((2, string.Empty), (exit, output));
        Assert.EndsWith(message, error.TrimEnd(), StringComparison.Ordinal);
    }

    /// <summary>The three days as the collector writes them, a day file each; returns their glob.</summary>
    private string CollectedDays()
    {
        var folder = Directory.CreateDirectory(temp["collected"]).FullName;
        Day1(new ReleaseEvents()).WriteCollectedFiles(folder, 1, FirstDay);
        Day2(new ReleaseEvents()).WriteCollectedFiles(folder, 1, FirstDay.AddDays(1));
        Day3(new ReleaseEvents()).WriteCollectedFiles(folder, 1, FirstDay.AddDays(2));
        return Path.Combine(folder, "events-*.jsonl");
    }

    /// <summary>The rows of `report --csv --releases` with these arguments, A's then B's, each by column.</summary>
    private static async Task<List<Dictionary<string, string>>> Releases(string[] args)
    {
        var (exit, output, error) = await CdnCommand.RunAsync(["report", "--csv", "--releases", .. args]);
        Assert.True(exit == 0, error);
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries).Select(l => l.Split(',')).ToList();
        Assert.Equal([A, B], lines.Skip(1).Select(l => l[1]));
        return [.. lines.Skip(1).Select(l => lines[0].Zip(l).ToDictionary(c => c.First, c => c.Second))];
    }
}
