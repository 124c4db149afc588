using System.Globalization;
using Numbrook.Cdn.Publishing;

namespace Numbrook.Cdn.Guard;

/// <summary>What the guard's limits ask of a fleet before anything moves: said when guarding begins and for each new ramp.</summary>
internal static class RampNeeds
{
    /// <summary>The limits in devices, e.g. "a halt needs 30 devices with a known outcome (--min-devices) ...".</summary>
    public static string Limits(GuardSettings settings) =>
        $"a halt needs {Count(settings.MinDevices)} devices with a known outcome (--min-devices), and each ramp step {Count(settings.MinHealthy)} healthy devices of its own (--min-healthy) before the next";

    /// <summary>How many devices must launch for each step of <paramref name="ramp"/> to move on, and for a halt at its first step.</summary>
    public static string Describe(GuardSettings settings, string key, RampStep ramp)
    {
        // A step at p % reaches about p of every 100 devices that launch.
        var steps = ramp.Steps[..^1].Select(p => $"at {p} % about {Count(Fleet(settings.MinHealthy, p))}");
        return $"{key} {ramp.Sha[..Math.Min(16, ramp.Sha.Length)]} ramps through {string.Join(", ", ramp.Steps)} %: each step waits for {Count(settings.MinHealthy)} healthy devices of its own (--min-healthy), "
            + $"so {string.Join(", ", steps)} devices must launch before it moves on; a halt waits for {Count(settings.MinDevices)} devices with a known outcome (--min-devices), "
            + $"about {Count(Fleet(settings.MinDevices, ramp.Steps[0]))} launching at {ramp.Steps[0]} %.";
    }

    private static long Fleet(long devices, int percent) => (devices * 100 + percent - 1) / percent;

    private static string Count(long value) => value.ToString("N0", CultureInfo.InvariantCulture);
}
