using System.Diagnostics;

namespace UserDataKillHarness;

/// <summary>
/// Series of launches on fresh folders, one after the other: each writer loads what the one before left,
/// reports it, writes, and is killed with SIGKILL at a random moment; a last load closes the series.
/// </summary>
internal sealed class Lane(int index, KillOptions options, string root, Tally tally)
{
    /// <summary>Launches per folder: long enough to reach a settled key count, short enough to keep growing ones.</summary>
    private const int SeriesLength = 16;

    /// <summary>Kills during start-up and loading come within this many milliseconds of the launch.</summary>
    private const int StartWindowMilliseconds = 300;

    /// <summary>Kills inside a save come within this many microseconds of its start: the plain copy, the count and the main file.</summary>
    private const int SaveWindowMicroseconds = 8000;

    // A bound for a broken writer, not a wait for a result.
    private static readonly TimeSpan Stuck = TimeSpan.FromSeconds(60);

    private readonly Random random = new(unchecked((options.Seed * 1_000_003) + index));

    public void Run(int kills)
    {
        for (var series = 0; kills > 0; series++)
        {
            var folder = Path.Combine(root, $"lane{index}", $"series{series}");
            Directory.CreateDirectory(folder);

            // Few keys settle the entry count at once; many keep it growing, so the count file differs after every save.
            var cap = random.Next(2) == 0 ? 256 : 65536;
            var history = new History();
            for (var launch = 0; launch < SeriesLength && kills > 0; launch++, kills--)
            {
                KillOne(folder, cap, history);
            }

            using var last = WriterProcess.Start(folder, options.PeriodMilliseconds, cap, verifyOnly: true);
            if (!last.Process.WaitForExit(Stuck))
            {
                last.Process.Kill();
                tally.Violation($"{folder}: the last load did not end");
            }

            last.Process.WaitForExit();
            Check(folder, last.Report.Result, last, history);
        }
    }

    private void KillOne(string folder, int cap, History history)
    {
        using var saves = new SaveWatch(folder);
        using var writer = WriterProcess.Start(folder, options.PeriodMilliseconds, cap, verifyOnly: false);
        var moment = random.Next(8);
        if (moment < 2)
        {
            // During start-up and loading, repairs included.
            writer.Process.WaitForExit(random.Next(StartWindowMilliseconds));
        }
        else
        {
            if (!writer.Report.Wait(Stuck))
            {
                tally.Violation($"{folder}: a writer printed no load report");
            }

            if (moment < 5)
            {
                // Inside a save: a few milliseconds after its temporary file appears, when the saves' file work happens.
                saves.Next.Wait(3 * options.PeriodMilliseconds);
                SpinFor(random.Next(SaveWindowMicroseconds));
            }
            else
            {
                writer.Process.WaitForExit(random.Next((3 * options.PeriodMilliseconds) + 1));
            }
        }

        var killedAt = 0L;
        if (writer.Process.HasExited)
        {
            tally.Violation($"{folder}: a writer ended by itself with exit code {writer.Process.ExitCode}: {writer.ErrorOutput}");
        }
        else
        {
            killedAt = Stopwatch.GetTimestamp();
            writer.Process.Kill();
        }

        // Also waits for the end of its output, so a report it printed has arrived.
        writer.Process.WaitForExit();
        var report = writer.Report.Result;
        tally.Kill(beforeLoad: report is null);
        if (report is not null)
        {
            Check(folder, report, writer, history);
            history.WriterKilledAt = killedAt;
            history.Progress = ProgressFile.Read(folder);
        }
    }

    private static void SpinFor(int microseconds)
    {
        var until = Stopwatch.GetTimestamp() + (microseconds * Stopwatch.Frequency / 1_000_000);
        while (Stopwatch.GetTimestamp() < until)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>A load must hold one complete state, no older than the last load's, losing at most the bound.</summary>
    private void Check(string folder, LoadReport? report, WriterProcess process, History history)
    {
        if (report is null)
        {
            tally.Violation($"{folder}: a load printed no report: {process.ErrorOutput}");
            return;
        }

        tally.Load(report.Repaired);
        if (report.Problem is { } problem)
        {
            tally.Violation($"{folder}: {problem}");
        }

        foreach (var error in report.Errors)
        {
            tally.Violation($"{folder}: loading logged \"{error}\"");
        }

        var state = report.State;
        var attempted = history.Progress.Last;
        if (state < history.Loaded)
        {
            tally.Violation($"{folder}: a load held change {state} after an earlier one held {history.Loaded}");
        }
        else if (state > attempted)
        {
            tally.Violation($"{folder}: a load held change {state}, but only {attempted} were made");
        }
        else
        {
            var milliseconds = state == attempted ? 0 : Stopwatch.GetElapsedTime(history.Progress.TimeOf(state + 1), history.WriterKilledAt).TotalMilliseconds;
            tally.Loss(milliseconds, attempted - state);
            if (milliseconds > tally.LossBoundMilliseconds)
            {
                tally.Violation($"{folder}: a load lost the last {milliseconds:F1} ms ({attempted - state} changes)");
            }
        }

        history.Loaded = state;
    }

    /// <summary>What one folder's series has seen: the last load, the last writer's kill and its progress.</summary>
    private sealed class History
    {
        public long Loaded { get; set; }

        public long WriterKilledAt { get; set; }

        public ProgressSnapshot Progress { get; set; } = ProgressSnapshot.Empty;
    }
}
