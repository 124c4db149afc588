using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Publishing;

/// <summary>
/// Puts a row back to the release it offered before, from the publish history, and recalls the release it
/// replaces: the tables' signed metadata lists it, so devices that run it give it up at their next launch.
/// </summary>
public static class ReleaseRollback
{
    /// <summary>Rolls the row back; refusals throw <see cref="RefusedException"/>, and a refused rollback writes nothing.</summary>
    public static RollbackResult RollBack(RollbackRequest request)
    {
        var root = Path.GetFullPath(request.OutputDirectory);
        var tablePath = Path.Combine(root, PublishedLayout.CdnTable);
        if (!File.Exists(tablePath))
        {
            throw new RefusedException($"{root} holds no published table ({PublishedLayout.CdnTable}).");
        }

        var signKey = ReleasePublisher.ReadSignKey(request.SignKeyPath, root, request.DryRun)
            ?? throw new RefusedException($"The tables in {root} are not signed, and only signed metadata carries a recall to devices; roll back with --sign-key.");
        try
        {
            using var publishLock = request.DryRun ? null : PublishLock.Take(root);
            var table = RolloutTable.Read(File.ReadAllText(tablePath));
            var key = RolloutTable.RowKey(table, request.Name, request.BuiltInVersion, request.WhiteList);
            var rows = ReleasePublisher.CurrentRows(root, key);
            var current = rows[PublishedLayout.CdnTable]["SHA"];
            var earlier = Earlier(root, key, current)
                ?? throw new RefusedException($"The row {key} has no earlier release to go back to: the publish history ({PublishedLayout.HotfixFolder}/{PublishHistory.FileName}) holds no other release of it that is not recalled.");
            var row = PlanBack(root, key, rows, current, earlier, signKey, request.Now);
            if (!request.DryRun)
            {
                PlannedFile.WriteAll(row.Files);
            }


            // A recall names the release, not the row: devices of every row that offers it give it up.
            var alsoOffering = table.DataObjDic.Where(r => r.Key != key && r.Value.GetValue("SHA") == current).Select(r => r.Key).ToList();
            return new RollbackResult(key, current, rows[PublishedLayout.CdnTable]["Percent"], earlier, row.Lines[PublishedLayout.CdnTable], row.Metadata!) { AlsoOfferedBy = alsoOffering, Files = [.. row.Files.Select(f => f.Target)] };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"Cannot roll back in {root}: {e.Message}");
        }
    }

    /// <summary>
    /// The guard's recall of the release <paramref name="sha"/> that the row <paramref name="key"/> offers: the row goes
    /// back to the release before it when the history holds one, else to 0 % with <paramref name="haltedRamp"/>; false
    /// when the row offers another release by now. Refusals throw <see cref="RefusedException"/>.
    /// </summary>
    public static bool Recall(string outputDirectory, string key, string sha, string? signKeyPath, RampStep? haltedRamp, DateTimeOffset now)
    {
        var root = Path.GetFullPath(outputDirectory);
        var signKey = ReleasePublisher.ReadSignKey(signKeyPath, root)
            ?? throw new RefusedException($"The tables in {root} are not signed, and only signed metadata carries a recall to devices.");
        try
        {
            using (PublishLock.Take(root))
            {
                var rows = ReleasePublisher.CurrentRows(root, key);
                if (rows.Count == 0 || rows.Values.Any(cells => cells.GetValueOrDefault("SHA") != sha))
                {
                    return false;
                }

                if (Earlier(root, key, sha) is { } earlier)
                {
                    PlannedFile.WriteAll(PlanBack(root, key, rows, sha, earlier, signKey, now).Files);
                    return true;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"Cannot recall in {root}: {e.Message}");
        }

        // Nothing to go back to: the row offers it to no one, and every device that runs it gives it up.
        return ReleasePublisher.SetPercent(root, key, sha, 0, signKeyPath, haltedRamp, now, recall: sha);
    }

    /// <summary>The latest earlier release of the row in the history that is neither <paramref name="current"/> nor recalled.</summary>
    private static OfferedRelease? Earlier(string root, string key, string current)
    {
        var recalled = ReleasePublisher.Recalled(root);
        return PublishHistory.Read(root).GetValueOrDefault(key, []).LastOrDefault(r => r.Sha != current && !recalled.Contains(r.Sha));
    }

    /// <summary>The row put back to <paramref name="earlier"/>'s cells, with <paramref name="current"/> recalled.</summary>
    private static PlannedRow PlanBack(string root, string key, Dictionary<string, Dictionary<string, string>> rows, string current, OfferedRelease earlier, string signKey, DateTimeOffset now)
    {
        var cells = rows.Keys.ToDictionary(table => table, table => Restored(root, table, key, earlier), StringComparer.Ordinal);
        return ReleasePublisher.PlanRow(root, new RowChange(key, cells, earlier.Ramp) { Recall = current }, signKey, null, now);
    }

    /// <summary>The cells <paramref name="table"/> held for the earlier release; refused when it held none, or its file is gone from the folder.</summary>
    private static Dictionary<string, string> Restored(string root, string table, string key, OfferedRelease earlier)
    {
        var cells = earlier.Tables.GetValueOrDefault(table)
            ?? throw new RefusedException($"The publish history holds no row {key} of {table} for the release {earlier.Sha[..16]}; it cannot be put back.");
        var url = cells.GetValueOrDefault("Url", string.Empty);
        var file = url.Contains("://", StringComparison.Ordinal) || url.StartsWith('/') ? null : Path.Combine(root, Path.GetDirectoryName(table)!, url);
        if (file is not null && !File.Exists(file))
        {
            throw new RefusedException($"The release {earlier.Sha[..16]} of the row {key} is no longer in the folder ({file}); it cannot be put back.");
        }

        return new Dictionary<string, string>(cells, StringComparer.Ordinal);
    }
}
