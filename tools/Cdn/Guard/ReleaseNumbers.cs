using System.Globalization;
using Numbrook.Cdn.Report;

namespace Numbrook.Cdn.Guard;

/// <summary>
/// The report's numbers of one release, as the guard decides by them: devices, each counted once however many lines it
/// sent. A healthy device is one that proved the release healthy and ended a run of it without a crash or a hang.
/// </summary>
internal sealed record ReleaseNumbers(long Devices, long HealthyDevices, long FailedDevices, double? FailureRate, double? FailureLow, double? FailureHigh)
{
    public static readonly ReleaseNumbers None = new(0, 0, 0, null, null, null);

    /// <summary>The rows of the report's release table by assembly and fingerprint; rows without a fingerprint are left out.</summary>
    public static Dictionary<(string Assembly, string Sha), ReleaseNumbers> Read(ReportTable releases)
    {
        var numbers = new Dictionary<(string Assembly, string Sha), ReleaseNumbers>();
        for (var k = 0; k < releases.Rows.Count; k++)
        {
            if (releases[k, "release"] is { } sha)
            {
                numbers[(releases[k, "assembly"]!, sha)] = new ReleaseNumbers(
                    Count(releases[k, "devices"]),
                    Count(releases[k, "proven_devices"]),
                    Count(releases[k, "failed_devices"]),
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
