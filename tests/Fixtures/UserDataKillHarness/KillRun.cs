/*
 * Splits the requested kills over long-running lane tasks that write into one shared tally, waits
 * for them all, then turns that tally into the summary.
 */
using System.Diagnostics;

namespace UserDataKillHarness;

/// <summary>Runs the kills in parallel lanes and adds up what the loads after them found.</summary>
internal static class KillRun
{
    public static KillSummary Run(KillOptions options, TextWriter progress)
    {
        var root = options.WorkFolder ?? Directory.CreateTempSubdirectory("userdata-kills-").FullName;
        var tally = new Tally(options, progress);
        var startedAt = Stopwatch.GetTimestamp();
        // The first lanes take the remainder, so the shares add up to Kills: 10 kills over 4 lanes
        // become 3, 3, 2 and 2.
        var lanes = Enumerable.Range(0, options.Lanes)
            .Select(lane => Task.Factory.StartNew(
                () => new Lane(lane, options, root, tally).Run((options.Kills / options.Lanes) + (lane < options.Kills % options.Lanes ? 1 : 0)),
                TaskCreationOptions.LongRunning))
            .ToArray();
        Task.WaitAll(lanes);
        var summary = tally.Summary(startedAt);
        if (options.WorkFolder is null)
        {
            Directory.Delete(root, recursive: true);
        }

        return summary;
    }
}
