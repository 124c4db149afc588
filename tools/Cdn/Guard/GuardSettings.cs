namespace Numbrook.Cdn.Guard;

/// <summary>What the guard watches and the limits it decides by.</summary>
/// <param name="Root">The published folder.</param>
/// <param name="Events">The analytics files (paths or globs) the report reads.</param>
/// <param name="SignKeyPath">The table's signing key; none for an unsigned folder.</param>
public sealed record GuardSettings(string Root, IReadOnlyList<string> Events, string? SignKeyPath)
{
    /// <summary>The share of a release's devices it may fail on: halted above it (lower bound), ramped under it (upper bound).</summary>
    public double FailureLimit { get; init; } = 0.10;

    /// <summary>The share of its devices past which a release is recalled from all of them (lower bound), not only halted.</summary>
    public double RecallLimit { get; init; } = 0.5;

    /// <summary>Devices of a release with a known outcome before it can be halted, so one unlucky device is no verdict.</summary>
    public long MinDevices { get; init; } = 30;

    /// <summary>Devices a ramp step needs to have proved the release healthy before the next step.</summary>
    public long MinHealthy { get; init; } = 50;

    /// <summary>Whether the collector's unverified lines count too (see <see cref="Report.FunnelReport"/>); by default only verified ones do.</summary>
    public bool CountUnverified { get; init; }

    /// <summary>Where each decision is appended; none: the journal beside the ramp plan.</summary>
    public string? JournalPath { get; init; }

    /// <summary>How long a row's decision that stays the same goes unjournaled; a change is journaled at once.</summary>
    public TimeSpan JournalEvery { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Decide and tell, but change no table and journal nothing; no signing key is needed.</summary>
    public bool DryRun { get; init; }
}
