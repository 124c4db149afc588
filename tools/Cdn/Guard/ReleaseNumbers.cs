/*
 * Parses the text cells of the report's release table into numbers that ReleaseGuard looks up by
 * fingerprint. A missing count becomes 0, but a missing rate stays null: comparisons with null are
 * false, so a release without rates is neither halted nor advanced.
 */
using System.Globalization;
using Numbrook.Cdn.Report;

namespace Numbrook.Cdn.Guard;

/// <summary>The report's numbers of one release, as the guard decides by them.</summary>
internal sealed record ReleaseNumbers(long Starts, long HealthyStarts, long FailedStarts, double? FailureRate, double? FailureLow, double? FailureHigh)
{
    /// <summary>
    /// Stands for a published release the report has no row for; the guard then holds.
    /// </summary>
    public static readonly ReleaseNumbers None = new(0, 0, 0, null, null, null);

    /// <summary>The rows of the report's release table by fingerprint; rows without one are left out.</summary>
    public static Dictionary<string, ReleaseNumbers> Read(ReportTable releases)
    {
        var numbers = new Dictionary<string, ReleaseNumbers>(StringComparer.Ordinal);
        for (var k = 0; k < releases.Rows.Count; k++)
        {
            if (releases[k, "release"] is { } sha)
            {
                // Crashed starts and start errors both count as failed: 3 and 2 give 5.
                numbers[sha] = new ReleaseNumbers(
                    Count(releases[k, "starts"]),
                    Count(releases[k, "healthy_starts"]),
                    Count(releases[k, "crashed_starts"]) + Count(releases[k, "start_errors"]),
                    Rate(releases[k, "failure_rate"]),
                    Rate(releases[k, "failure_low"]),
                    Rate(releases[k, "failure_high"]));
            }
        }

        return numbers;
    }

    private static long Count(string? text) => text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture);

    private static double? Rate(string? text) => text is null ? null : double.Parse(text, CultureInfo.InvariantCulture);
}
