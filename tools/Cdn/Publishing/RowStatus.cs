using Numbrook.Cdn.Guard;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Publishing;

/// <summary>Where one row of a published folder's CDN table stands: its release, share, ramp, recalls and the guard's last word on it.</summary>
/// <param name="Key">The row's key.</param>
/// <param name="Sha">The fingerprint of the release it offers.</param>
/// <param name="Percent">The share of devices it is offered to.</param>
/// <param name="Ramp">Its ramp; none when it is not ramped.</param>
/// <param name="Recalled">Whether the release it offers is recalled.</param>
/// <param name="RecalledBefore">The row's earlier releases that are recalled, latest first.</param>
/// <param name="LastDecision">The guard's last decision on the row's release; none when the journal holds none.</param>
public sealed record RowStatus(string Key, string Sha, int Percent, RampStep? Ramp, bool Recalled, IReadOnlyList<string> RecalledBefore, GuardDecision? LastDecision)
{
    /// <summary>While its release is halted by the guard or paused: the share it had before; none otherwise.</summary>
    public int? HaltedFrom { get; init; }

    /// <summary>Halted by the guard or paused: its ramp or its publish history says so, or, unramped, the guard's last decision took it to 0 %.</summary>
    public bool Halted => Ramp?.Halted == true || HaltedFrom is not null || (Percent == 0 && LastDecision?.Action == GuardDecision.Halt);

    /// <summary>
    /// Every row of the folder's CDN table, in the table's order, with the guard's decisions read from
    /// <paramref name="journalPath"/> (none: the guard's own journal, when there is one). Reads only.
    /// </summary>
    public static IReadOnlyList<RowStatus> Read(string root, string? journalPath)
    {
        root = Path.GetFullPath(root);
        var tablePath = Path.Combine(root, PublishedLayout.CdnTable);
        if (!File.Exists(tablePath))
        {
            throw new RefusedException($"{root} holds no published table ({PublishedLayout.CdnTable}).");
        }

        var table = RolloutTable.Read(File.ReadAllText(tablePath));
        var plan = RampPlan.Read(root);
        var history = PublishHistory.Read(root);
        var recalled = ReleasePublisher.Recalled(root);
        var decisions = LastDecisions(journalPath ?? Path.Combine(root, PublishedLayout.HotfixFolder, ReleaseGuard.JournalFileName));
        return [.. table.DataObjDic.Select(row =>
        {
            var sha = row.Value.GetValue("SHA") ?? string.Empty;
            var before = history.GetValueOrDefault(row.Key, []).Select(r => r.Sha).Where(s => s != sha && recalled.Contains(s)).Reverse().ToList();
            return new RowStatus(
                row.Key,
                sha,
                HotExtension.IntParse(row.Value.GetValue("Percent")),
                plan.GetValueOrDefault(row.Key) is { } ramp && ramp.Sha == sha ? ramp : null,
                recalled.Contains(sha),
                before,
                decisions.GetValueOrDefault((row.Key, sha)))
            {
                HaltedFrom = PublishHistory.Latest(history, row.Key, sha)?.HaltedFrom,
            };
        })];
    }

    /// <summary>The journal's last decision per row and release; a line that does not read, as a killed guard's torn last one, is passed over.</summary>
    private static Dictionary<(string Row, string Sha), GuardDecision> LastDecisions(string path)
    {
        var decisions = new Dictionary<(string, string), GuardDecision>();
        if (!Path.Exists(path))
        {
            return decisions;
        }

        RefusedException.ThrowIfNotInputFile(path);
        var lines = 0;
        var torn = false;
        try
        {
            foreach (var line in File.ReadLines(path).Where(l => !string.IsNullOrWhiteSpace(l)))
            {
                lines++;
                if (GuardJournal.Parse(line) is { } decision)
                {
                    decisions[(decision.Row, decision.Sha)] = decision;
                }
            }

            torn = EndsTorn(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The guard journal {path} cannot be read: {e.Message}");
        }

        // Lines of which not one is a decision: another file, whose "no decision" would mislead. A last line
        // without its line break is what a guard killed in its first write leaves: no line yet.
        if (lines - (torn ? 1 : 0) > 0 && decisions.Count == 0)
        {
            throw new RefusedException($"{path} holds no guard journal line (one JSON decision per line); it is not a guard journal.");
        }

        return decisions;
    }

    private static bool EndsTorn(string path)
    {
        using var file = File.OpenRead(path);
        if (file.Length == 0)
        {
            return false;
        }

        file.Position = file.Length - 1;
        return file.ReadByte() != '\n';
    }
}
