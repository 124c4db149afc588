/*
 * Collects the counts of a kill run from the lanes and turns them into one KillSummary. Lanes call
 * Kill, Load, Loss and Violation as things happen, and Summary reads the same fields. One lock
 * guards that state, so a summary or a progress line shows counts that belong to the same moment.
 */
using System.Diagnostics;

namespace UserDataKillHarness;

/// <summary>The run's counts, shared by the lanes, with a progress line every hundred kills.</summary>
internal sealed class Tally(KillOptions options, TextWriter progress)
{
    private const int ViolationsKept = 20;

    private readonly object gate = new();
    /// <summary>
    /// Kept one by one rather than as a running maximum, since the median in Summary needs the
    /// whole set.
    /// </summary>
    private readonly List<double> losses = [];
    private readonly List<string> violations = [];
    private int violationCount;
    private int kills;
    private int killsBeforeLoad;
    private int loads;
    private int repairs;
    private long worstLossValues;

    /// <summary>The most a load may lose: one period, plus the file work of the save cut off and the one before it.</summary>
    public double LossBoundMilliseconds { get; } = options.PeriodMilliseconds + options.SaveAllowanceMilliseconds;

    public void Kill(bool beforeLoad)
    {
        lock (gate)
        {
            kills++;
            killsBeforeLoad += beforeLoad ? 1 : 0;
            // Written while the lock is held, so lines from two lanes cannot mix and the counts in
            // a line agree.
            if (kills % 100 == 0)
            {
                progress.WriteLine($"{kills}/{options.Kills} kills, {loads} loads, {repairs} repairs, {violationCount} violations");
            }
        }
    }

    public void Load(bool repaired)
    {
        lock (gate)
        {
            loads++;
            repairs += repaired ? 1 : 0;
        }
    }

    public void Loss(double milliseconds, long values)
    {
        lock (gate)
        {
            losses.Add(milliseconds);
            worstLossValues = Math.Max(worstLossValues, values);
        }
    }

    public void Violation(string text)
    {
        lock (gate)
        {
            violationCount++;
            // Past the first twenty the texts are dropped while violationCount goes on rising, so
            // the summary's count can exceed its list.
            if (violations.Count < ViolationsKept)
            {
                violations.Add(text);
            }
        }
    }

    public KillSummary Summary(long startedAt)
    {
        lock (gate)
        {
            // Ascending order puts the worst loss last; with no losses, LastOrDefault gives 0 and
            // the median below is set to 0 as well.
            var sorted = losses.Order().ToArray();
            return new KillSummary(
                kills,
                killsBeforeLoad,
                loads,
                repairs,
                Math.Round(sorted.LastOrDefault(), 1),
                Math.Round(sorted.Length == 0 ? 0 : sorted[sorted.Length / 2], 1),
                worstLossValues,
                LossBoundMilliseconds,
                violationCount,
                [.. violations],
                options.PeriodMilliseconds,
                options.Seed,
                options.Lanes,
                Math.Round(Stopwatch.GetElapsedTime(startedAt).TotalSeconds, 1));
        }
    }
}
