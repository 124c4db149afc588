/*
 * Exercises the file-backed record of release figures: when a snapshot is added, what is read back
 * after a torn line and a reopening, and how the file is bounded by count and by bytes. The
 * recording tests open a history in a temporary folder, feed it snapshots from one helper and read
 * the file back. Another drives the server's recording loop over event files, with a clock set by
 * the test.
 */
using Numbrook.Cdn;
using Numbrook.Cdn.Report.Page;
using TestSupport;

namespace Cdn.Tests;

public sealed class ReleaseHistoryTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2027, 1, 4, 12, 0, 0, TimeSpan.Zero);
    private readonly TempFolder temp = new();

    private string File => temp["cdn/hotfix/" + ReleaseHistory.FileName];

    public void Dispose() => temp.Dispose();

    [Fact]
    public void ASnapshotIsKeptOnlyWhenTheFiguresChangedAndATornLineIsPassedOver()
    {
        // Minute 1 repeats the figures of minute 0, so a later time alone adds nothing. After
        // reopening, minute 3 is compared with minute 2, the last whole line, and is skipped too.
        var history = ReleaseHistory.Open(File);
        Assert.True(history.Record(Snapshot(0, devices: 1)));
        Assert.False(history.Record(Snapshot(1, devices: 1)));
        Assert.True(history.Record(Snapshot(2, devices: 2)));
        System.IO.File.AppendAllText(File, "{\"time\":\"2027-01-04T12:0");

        // A server started again goes on from what the file holds, and its next line starts a line of its own.
        var again = ReleaseHistory.Open(File);
        Assert.False(again.Record(Snapshot(3, devices: 2)));
        Assert.True(again.Record(Snapshot(4, devices: 3)));

        Assert.Equal([(0, 1.0), (2, 2.0), (4, 3.0)], ReleaseHistory.Read(File).Select(s => ((int)(s.Time - Start).TotalMinutes, s.Releases[0].Figures["devices"]!.Value)));
    }

    [Fact]
    public void TheFileKeepsItsLastSnapshotsAndNoMore()
    {
        var history = ReleaseHistory.Open(File);
        // Each k gives a new device count, so no snapshot is skipped as unchanged, and one more
        // than twice the limit is recorded: the line bound below then holds only if old lines are
        // dropped.
        for (var k = 0; k <= 2 * ReleaseHistory.MaxSnapshots; k++)
        {
            history.Record(Snapshot(k, devices: k));
        }

        var kept = ReleaseHistory.Read(File);
        Assert.Equal(ReleaseHistory.MaxSnapshots, kept.Count);
        Assert.Equal(2.0 * ReleaseHistory.MaxSnapshots, kept[^1].Releases[0].Figures["devices"]);
        Assert.True(System.IO.File.ReadLines(File).Count() <= 2 * ReleaseHistory.MaxSnapshots);
    }

    [Fact]
    public void TheFileKeepsNoMoreThanItsBytesOfSnapshots()
    {
        // Records as large as a server without bounds could write them, past twice the bytes kept.
        var large = Enumerable.Range(0, (int)(2 * ReleaseHistory.MaxBytes / (1 << 20)) + 2)
            .Select(k => System.Text.Json.JsonSerializer.Serialize(Snapshot(k, devices: k, release: new string('a', 1 << 20)), Format));
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        System.IO.File.WriteAllLines(File, large);

        Assert.True(ReleaseHistory.Open(File).Record(Snapshot(100, devices: 100)));

        var kept = ReleaseHistory.Read(File);
        Assert.True(new FileInfo(File).Length <= ReleaseHistory.MaxBytes);
        // At least 2 means an old record survived beside the new one. Each old record is slightly
        // over 1 MiB, which caps how many fit.
        Assert.InRange(kept.Count, 2, ReleaseHistory.MaxBytes >> 20);
        Assert.Equal(100.0, kept[^1].Releases[0].Figures["devices"]);
    }

    [Fact]
    public void TheServersRecordSaysOnceWhyItCannotRecordAndRecordsOnceEventsCome()
    {
        var printed = new List<string>();
        var events = Path.Combine(temp["events"], "events-*.jsonl");
        var loop = new HistoryLoop(ReleaseHistory.Open(File), [events], countUnverified: false, new ManualTime(Start), printed.Add);

        // Both runs lack the events folder and share one message. The third records; the fourth
        // finds the same figures, so it neither prints nor adds a snapshot.
        loop.RunOnce();
        loop.RunOnce();
        new ReleaseEvents().Launch("a").Start("a", new string('b', 128)).WriteCollectedFiles(Directory.CreateDirectory(temp["events"]).FullName, days: 1);
        loop.RunOnce();
        loop.RunOnce();

        Assert.Equal(2, printed.Count);
        Assert.StartsWith("history: not recorded: ", printed[0], StringComparison.Ordinal);
        Assert.Equal("history: the release figures are recorded.", printed[1]);
        Assert.Equal(1.0, Assert.Single(ReleaseHistory.Read(File)).Releases.Single().Figures["devices"]);
    }

    [Fact]
    public void AHistoryThatIsNotARegularFileIsRefused()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(File)!);
        Fifo.Make(File);

        Assert.Throws<RefusedException>(() => ReleaseHistory.Open(File));
    }

    private static readonly System.Text.Json.JsonSerializerOptions Format = new() { PropertyNamingPolicy = System.Text.Json.JsonNamingPolicy.CamelCase };

    /// <summary>
    /// Only "devices" gets a figure, so snapshots with equal devices and release differ in time
    /// alone.
    /// </summary>
    private static ReleaseSnapshot Snapshot(int minute, double devices, string? release = null) => new(Start.AddMinutes(minute),
        [new ReleaseFigures("GameMain", release ?? new string('a', 128), ReleaseSnapshot.Columns.ToDictionary(c => c, c => c == "devices" ? devices : (double?)null))]);
}
