using System.Globalization;

namespace Numbrook.Cdn.Report.Page;

/// <summary>The charted figures of every release at one time, as the report gave them then.</summary>
public sealed record ReleaseSnapshot(DateTimeOffset Time, IReadOnlyList<ReleaseFigures> Releases)
{
    /// <summary>The report's columns a snapshot keeps: the shares drawn over time, with their intervals, and what they are over.</summary>
    public static readonly string[] Columns =
    [
        "devices", "active_devices", "adoption", "adoption_low", "adoption_high",
        "session_devices", "crash_free_device_rate", "crash_free_device_low", "crash_free_device_high",
        "sessions", "crash_free_session_rate", "crash_free_session_low", "crash_free_session_high",
    ];

    /// <summary>The snapshot of the releases a page shows of a report's release table at <paramref name="time"/>, their names bounded; rows without a fingerprint are left out.</summary>
    public static ReleaseSnapshot Of(ReportTable releases, DateTimeOffset time) => new(time, [.. ShownReleases.All(releases)
        .Where(k => releases[k, "release"] is not null)
        .Select(k => new ReleaseFigures(ShownReleases.Name(releases[k, "assembly"]), ShownReleases.Name(releases[k, "release"]), Columns.ToDictionary(
            c => c, c => releases[k, c] is { } v ? double.Parse(v, CultureInfo.InvariantCulture) : (double?)null, StringComparer.Ordinal)))]);

    /// <summary>Whether both hold the same figures of the same releases, whenever they were taken.</summary>
    public bool SameFigures(ReleaseSnapshot other) =>
        Releases.Count == other.Releases.Count && Releases.Zip(other.Releases).All(p =>
            p.First.Assembly == p.Second.Assembly && p.First.Release == p.Second.Release
            && Columns.All(c => p.First.Figures.GetValueOrDefault(c) == p.Second.Figures.GetValueOrDefault(c)));
}

/// <summary>One release's figures in a snapshot, by the report's column names; an absent share is null.</summary>
public sealed record ReleaseFigures(string Assembly, string Release, IReadOnlyDictionary<string, double?> Figures);
