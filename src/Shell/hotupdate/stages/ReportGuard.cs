using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// The pipeline's calls that only report (analytics, the progress text): a failure there never stops a
/// launch. Each kind of report warns once per run, then fails silently.
/// </summary>
internal static class ReportGuard
{
    private static readonly HashSet<string> Warned = new(StringComparer.Ordinal);

    public static void Run(string report, Action call)
    {
        try
        {
            call();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            bool first;
            lock (Warned)
            {
                first = Warned.Add(report);
            }

            if (first)
            {
                Log.Warning("HotUpdate: " + report + " failed (" + BrokenInstallation.OneLine(e) + "); the launch goes on, and further failures of it in this run are not logged.");
            }
        }
    }

    internal static void Reset()
    {
        lock (Warned)
        {
            Warned.Clear();
        }
    }
}
