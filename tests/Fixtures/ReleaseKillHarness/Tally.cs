namespace ReleaseKillHarness;

/// <summary>The kills left and the checks made, shared by the lanes.</summary>
internal sealed class Tally(int kills)
{
    private const int ViolationsKept = 10;

    private readonly List<string> violations = [];
    private int killed;
    private int checkedLaunches;
    private int violationCount;

    /// <summary>Whether kills are still wanted; lanes that check at once may overshoot by a kill or two.</summary>
    public bool WantsKills => Volatile.Read(ref killed) < kills;

    /// <summary>Counts a launch that was ended with SIGKILL, rather than by its own crash or quit.</summary>
    public void Killed(bool killedIt)
    {
        if (killedIt)
        {
            Interlocked.Increment(ref killed);
        }
    }

    public void Checked() => Interlocked.Increment(ref checkedLaunches);

    public void Violation(string what)
    {
        Interlocked.Increment(ref violationCount);
        lock (violations)
        {
            if (violations.Count < ViolationsKept)
            {
                violations.Add(what);
            }
        }
    }

    public KillSummary Summary(int rollBacks)
    {
        lock (violations)
        {
            return new KillSummary(killed, checkedLaunches, rollBacks, violationCount, [.. violations]);
        }
    }
}
