/*
 * Checks that a collector recovers where each stream stands from its index, and falls back to the
 * day files when the index is missing, damaged or behind. The tests send batches, alter the index
 * or a day file on disk, restart the run, then read the last log line for the path taken. Sending
 * the same lines again shows the result: lines still known count as held, forgotten ones as
 * stored. The run keeps at most two streams in memory, which the last test exceeds.
 */
using System.Text;
using static Cdn.Tests.Collector.CollectorTests;

namespace Cdn.Tests.Collector;

/// <summary>The stream marks kept in the index beside the day files: what a start reads, and when it rebuilds.</summary>
public sealed class StreamIndexTests : IAsyncLifetime
{
    private static readonly string Batch = Line("a") + Line("b");
    private CollectorRun run = null!;

    private string Index => Path.Combine(run.Events, "stream-marks");

    public async Task InitializeAsync() => run = await CollectorRun.StartAsync(s => s with { MaxStreamsInMemory = 2 });

    public async Task DisposeAsync() => await run.DisposeAsync();

    [Fact]
    public async Task AStartWithTheIndexReadsNoDayFile()
    {
        await run.SendAsync("d", "s", 0, Batch);
        var day = Directory.GetFiles(run.Events, "events-*.jsonl").Single();
        // Lines of another stream in the same bytes: a start that read the day file would hold them as that stream's.
        var other = Encoding.UTF8.GetBytes("{\"channel\":\"TGE\",\"event\":\"x\",\"properties\":\"\",\"device\":\"d\",\"stream\":\"t\",\"offset\":99}\n");
        // Newlines pad the file to its former length, because an index that names more bytes than
        // the file holds causes a rebuild. The padding needs the replacement line to be no longer
        // than the two stored lines.
        File.WriteAllBytes(day, [.. other, .. Enumerable.Repeat((byte)'\n', (int)new FileInfo(day).Length - other.Length)]);

        await run.RestartAsync();

        Assert.Equal("Stream marks: 1 records read from the index, 0 bytes of day files replayed", run.Log[^1]);
        // The lines of "s" are gone from the day file, so only the index can report them as held.
        Assert.Equal("0/2/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, Batch)));
        // Counted as new, which shows that the line planted for "t" was not read.
        Assert.Equal("2/0/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "t", 0, Batch)));
    }

    public static TheoryData<string, string> Damage => new()
    {
        { "missing", "there is no index" },
        { "damaged record", "a record there is damaged, or it names no day file" },
        { "lost salt", "there is no index" },
        { "shorter day file", "the index names events-2026-12-24.jsonl up to byte" },
    };

    [Theory]
    [MemberData(nameof(Damage))]
    public async Task AStartWithDayFilesAndAMissingOrDamagedIndexRebuildsItFromThem(string damage, string reason)
    {
        await run.SendAsync("d", "s", 0, Batch);
        // Sent after "s", so the last line of the day file belongs to "t"; the "shorter day file"
        // case relies on this order.
        await run.SendAsync("d", "t", 0, Batch);
        var day = Directory.GetFiles(run.Events, "events-*.jsonl").Single();
        switch (damage)
        {
            case "missing":
                Directory.Delete(Index, recursive: true);
                break;
            case "damaged record":
                // Ends with a newline but is broken JSON, so it stands as a complete record that
                // cannot be parsed.
                File.AppendAllText(Directory.GetFiles(Index, "*.jsonl")[0], "{\"device\":\n");
                break;
            case "lost salt":
                File.Delete(Path.Combine(Index, "salt"));
                break;
            default:
                // The last line's bytes gone: the index stands past what the day file holds.
                File.WriteAllLines(day, File.ReadAllLines(day)[..^1]);
                break;
        }

        await run.RestartAsync();

        Assert.StartsWith($"Stream marks: rebuilt from 1 day files ({reason}", run.Log[^1]);
        // In the shortened file "t" has lost its second line, so sending both again stores one and
        // finds one held. In the other cases both are still there.
        Assert.Equal(damage == "shorter day file" ? "1/1/0" : "0/2/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "t", 0, Batch)));
        Assert.Equal("0/2/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, Batch)));

        // The rebuilt index is read at the next start.
        await run.RestartAsync();
        Assert.Matches("^Stream marks: [0-9]+ records read from the index, 0 bytes of day files replayed$", run.Log[^1]);
    }

    [Fact]
    public async Task ABatchAppendedWithoutItsRecordIsReplayedFromTheDayFile()
    {
        await run.SendAsync("d", "s", 0, Batch);
        var day = Directory.GetFiles(run.Events, "events-*.jsonl").Single();
        var stored = File.ReadAllText(day);
        await run.SendAsync("d", "s", Batch.Length, Line("c"));
        // What the second batch added to the day file, taken as the text beyond the first batch's
        // length.
        var appended = File.ReadAllText(day)[stored.Length..];

        // As a kill between the append and its record leaves them: the index of the first batch, the day file of both.
        await run.DisposeAsync();
        // A new run replaces the old one and receives only the first batch through the collector,
        // so its index has no record of line "c".
        run = await CollectorRun.StartAsync(s => s with { MaxStreamsInMemory = 2 });
        await run.SendAsync("d", "s", 0, Batch);
        File.AppendAllText(Directory.GetFiles(run.Events, "events-*.jsonl").Single(), appended);
        await run.RestartAsync();

        // Only the appended bytes are replayed, not the whole day file: the one index record
        // already accounts for the first batch.
        Assert.Equal($"Stream marks: 1 records read from the index, {Encoding.UTF8.GetByteCount(appended)} bytes of day files replayed", run.Log[^1]);
        Assert.Equal("0/3/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, Batch + Line("c"))));
    }

    [Fact]
    public async Task StreamsBeyondTheMemoryBoundLeaveItAndAreFoundAgainInTheIndex()
    {
        // Ten streams against a bound of two, so at least eight have left memory by the time the
        // second loop begins.
        var streams = Enumerable.Range(0, 10).Select(i => $"s{i}").ToList();
        foreach (var stream in streams)
        {
            await run.SendAsync("d", stream, 0, Batch);
        }

        foreach (var stream in streams)
        {
            Assert.Equal("1/2/0", await CollectorRun.CountsAsync(await run.SendAsync("d", stream, 0, Batch + Line("c"))));
        }

        // Two lines for each of ten streams plus one "c" each make 30; a forgotten stream would
        // have stored its first two lines twice.
        Assert.Equal(30, run.Stored().Count);
    }
}
