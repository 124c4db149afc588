using Numbrook.Cdn.Publishing;
using System.Globalization;
using Numbrook.Cdn.Report;

namespace Numbrook.Cdn.Guard;

/// <summary>
/// The report's numbers of one release, as the guard decides by them: devices, each counted once however many lines it
/// sent. A healthy device is one that proved the release healthy and ended a run of it without a crash or a hang; a
/// device's outcome is known once it is healthy or failed, and the failure rate is over those devices only, so a
/// device whose run has not told yet counts neither way.
/// </summary>
internal sealed record ReleaseNumbers(long Devices, long HealthyDevices, long FailedDevices)
{
    private const double Z = 1.959963984540054;

    public static readonly ReleaseNumbers None = new(0, 0, 0);

    /// <summary>
    /// Devices with a known outcome. A device can be both, healthy in one run and failed in a later one; the report
    /// counts each kind once, so the sum is bounded by the devices, which it reaches when every outcome is known.
    /// </summary>
    public long KnownDevices => Math.Min(Devices, HealthyDevices + FailedDevices);

    public double? FailureRate => Share(0);

    /// <summary>The lower bound of the failure rate's 95 % Wilson interval.</summary>
    public double? FailureLow => Share(-1);

    /// <summary>The upper bound of the failure rate's 95 % Wilson interval.</summary>
    public double? FailureHigh => Share(1);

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
                    Count(releases[k, "failed_devices"]));
            }
        }

        return numbers;
    }

    /// <summary>The numbers of the release <paramref name="sha"/> of the row <paramref name="key"/>; none when the report has no such release.</summary>
    public static ReleaseNumbers Of(Dictionary<(string Assembly, string Sha), ReleaseNumbers> numbers, string key, string sha) =>
        numbers.GetValueOrDefault((RolloutTable.AssemblyOf(key), sha), None);

    /// <summary>The failed share of the known devices (side 0), or a bound of its Wilson interval (side -1 or 1), as the report rounds it.</summary>
    private double? Share(int side)
    {
        var n = (double)KnownDevices;
        if (n == 0)
        {
            return null;
        }

        var p = Math.Min(FailedDevices, KnownDevices) / n;
        var value = side == 0 ? p : (p + Z * Z / (2 * n) + side * Z * Math.Sqrt(p * (1 - p) / n + Z * Z / (4 * n * n))) / (1 + Z * Z / n);
        return Math.Round(Math.Clamp(value, 0, 1), 4);
    }

    private static long Count(string? text) => text is null ? 0 : long.Parse(text, CultureInfo.InvariantCulture);
}
