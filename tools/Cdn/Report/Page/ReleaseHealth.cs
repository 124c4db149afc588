using System.Text.Json;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;
using Numbrook.Serving;

namespace Numbrook.Cdn.Report.Page;

/// <summary>
/// What the release page shows: the published table's rows, the report of the analytics files (or why there is
/// none), the guard's changes (halts, recalls, steps) and the recorded figures over time.
/// </summary>
/// <param name="Time">When the page was made: the time of the report's figures, the last point of each chart.</param>
/// <param name="Rows">The published table's rows; none without a published folder.</param>
/// <param name="Report">The report of the analytics files; none when there are none to read.</param>
/// <param name="NoReport">Why there is no report, in words.</param>
/// <param name="Changes">The guard's halts, recalls and steps from its journal, oldest first.</param>
/// <param name="History">The figures recorded over time, oldest first.</param>
public sealed record ReleaseHealth(
    DateTimeOffset Time,
    IReadOnlyList<RowStatus> Rows,
    FunnelResult? Report,
    string? NoReport,
    IReadOnlyList<GuardDecision> Changes,
    IReadOnlyList<ReleaseSnapshot> History)
{
    /// <summary>The content version each row's release declares, by fingerprint, where its archive tells it.</summary>
    public IReadOnlyDictionary<string, string> ContentVersions { get; init; } = new Dictionary<string, string>();

    private static readonly JsonSerializerOptions JournalFormat = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// The page's content at <paramref name="time"/>: the rows, journal and history of <paramref name="root"/>
    /// (none: the report alone), the journal read from <paramref name="journal"/> when given. Refusals throw <see cref="RefusedException"/>.
    /// </summary>
    public static ReleaseHealth Read(string? root, string? journal, FunnelResult? report, string? noReport, DateTimeOffset time)
    {
        // A folder nothing was published into yet has no rows, and its page says so.
        var rows = root is null || !File.Exists(Path.Combine(root, PublishedLayout.CdnTable)) ? [] : RowStatus.Read(root, journal);
        var journalPath = journal ?? (root is null ? null : Path.Combine(Path.GetFullPath(root), PublishedLayout.HotfixFolder, ReleaseGuard.JournalFileName));
        return new ReleaseHealth(
            time,
            rows,
            report,
            noReport,
            journalPath is null ? [] : ReadChanges(journalPath),
            root is null ? [] : ReleaseHistory.Read(ReleaseHistory.PathIn(root)))
        {
            ContentVersions = rows.Select(r => (r.Sha, Version: ContentVersion.Of(root!, r.Key, r.Sha))).Where(r => r.Version is not null)
                .DistinctBy(r => r.Sha).ToDictionary(r => r.Sha, r => r.Version!, StringComparer.Ordinal),
        };
    }

    /// <summary>The snapshots the charts draw: the recorded ones, then the report's figures now.</summary>
    public IReadOnlyList<ReleaseSnapshot> Charted => Report is null ? History : [.. History, ReleaseSnapshot.Of(Report.Releases, Time)];

    /// <summary>The journal's decisions that changed a row; a line that does not read, as a killed guard's torn last one, is passed over.</summary>
    private static List<GuardDecision> ReadChanges(string path)
    {
        if (!Path.Exists(path))
        {
            return [];
        }

        RefusedException.ThrowIfNotInputFile(path);
        try
        {
            return [.. File.ReadLines(path).Select(Decision).OfType<GuardDecision>()
                .Where(d => d is { Row: not null, Sha: not null, Action: GuardDecision.Halt or GuardDecision.Recall or GuardDecision.Advance })];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The guard journal {path} cannot be read: {e.Message}");
        }
    }

    private static GuardDecision? Decision(string line)
    {
        try
        {
            return JsonSerializer.Deserialize<GuardDecision>(line, JournalFormat);
        }
        catch (JsonException)
        {
            return null;
        }
    }
}
