using Numbrook.Cdn.Guard;

namespace Numbrook.Cdn.Report.Page;

/// <summary>The release page as <c>serve</c> gives it: made for each request over the files its guard reads.</summary>
public static class ServedPage
{
    /// <summary>
    /// The release page of the served folder, over the files the guard reads; what cannot be read is said on the
    /// page. A failure nobody foresaw is printed and fails the request.
    /// </summary>
    public static string Make(GuardSettings settings, Action<string> print)
    {
        try
        {
            return PageOf(settings);
        }
        catch (Exception e) when (e is not RefusedException)
        {
            print($"page: error: unexpected failure ({e.GetType().Name}): {e.Message.ReplaceLineEndings(" ")}");
            throw;
        }
    }

    private static string PageOf(GuardSettings settings)
    {
        var now = DateTimeOffset.UtcNow;
        FunnelResult? report = null;
        string? noReport = null;
        try
        {
            if (settings.Events.Count == 0)
            {
                noReport = "the server reads no analytics files (serve --collect or --events).";
            }
            else
            {
                report = FunnelReport.Run(settings.Events, countUnverified: settings.CountUnverified);
                report.ThrowIfNoEvents();
            }
        }
        catch (RefusedException e)
        {
            (report, noReport) = (null, e.Message);
        }

        try
        {
            return ReleasePage.Render(ReleaseHealth.Read(settings.Root, settings.JournalPath, report, noReport, now));
        }
        catch (RefusedException e)
        {
            return ReleasePage.Render(new ReleaseHealth(now, [], null, e.Message, [], []));
        }
    }
}
