namespace Numbrook.Cdn.Report.Page;

/// <summary>
/// Records the report's release figures into the release history every period beside a server, until
/// cancelled. A run that cannot read or write says why once, and again only when the reason changes.
/// </summary>
public sealed class HistoryLoop(ReleaseHistory history, IReadOnlyList<string> events, bool countUnverified, TimeProvider time, Action<string> print)
{
    private string? problem;

    public async Task RunAsync(TimeSpan period, CancellationToken cancellation)
    {
        using var timer = new PeriodicTimer(period, time);
        try
        {
            while (await timer.WaitForNextTickAsync(cancellation).ConfigureAwait(false))
            {
                RunOnce();
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>One period's snapshot, kept when the figures changed.</summary>
    public void RunOnce()
    {
        try
        {
            var report = FunnelReport.Run(events, countUnverified: countUnverified);
            report.ThrowIfNoEvents();
            history.Record(ReleaseSnapshot.Of(report.Releases, time.GetUtcNow()));
            if (problem is not null)
            {
                problem = null;
                print("history: the release figures are recorded.");
            }
        }
        catch (RefusedException e)
        {
            if (e.Message != problem)
            {
                problem = e.Message;
                print("history: not recorded: " + e.Message);
            }
        }
    }
}
