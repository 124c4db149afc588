namespace Numbrook.Cdn.Guard;

/// <summary>What the guard watches and the limits it decides by.</summary>
/// <param name="Root">The published folder.</param>
/// <param name="Events">The analytics files (paths or globs) the report reads.</param>
/// <param name="SignKeyPath">The table's signing key; none for an unsigned folder.</param>
public sealed record GuardSettings(string Root, IReadOnlyList<string> Events, string? SignKeyPath)
{
    /// <summary>The failure rate a release must stay under: halted above it (lower bound), ramped under it (upper bound).</summary>
    public double FailureLimit { get; init; } = 0.10;

    /// <summary>Starts of a release before it can be halted, so one unlucky device is no verdict.</summary>
    public long MinStarts { get; init; } = 30;

    /// <summary>Healthy starts a ramp step needs before the next step.</summary>
    public long MinHealthy { get; init; } = 50;

    /// <summary>Where each decision is appended; none: the journal beside the ramp plan.</summary>
    public string? JournalPath { get; init; }
}
