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

        var signKey = ReleasePublisher.ReadSignKey(request.SignKeyPath, root)
            ?? throw new RefusedException($"The tables in {root} are not signed, and only signed metadata carries a recall to devices; roll back with --sign-key.");
        try
        {
            using var publishLock = PublishLock.Take(root);
            var table = RolloutTable.Read(File.ReadAllText(tablePath));
            var key = RowKey(table, request);
            var rows = ReleasePublisher.CurrentRows(root, key);
            var current = rows[PublishedLayout.CdnTable]["SHA"];
            var recalled = ReleasePublisher.Recalled(root);
            var earlier = PublishHistory.Read(root).GetValueOrDefault(key, []).LastOrDefault(r => r.Sha != current && !recalled.Contains(r.Sha))
                ?? throw new RefusedException($"The row {key} has no earlier release to go back to: the publish history ({PublishedLayout.HotfixFolder}/{PublishHistory.FileName}) holds no other release of it that is not recalled.");
            var cells = rows.Keys.ToDictionary(table => table, table => Restored(root, table, key, earlier), StringComparer.Ordinal);
            var row = ReleasePublisher.PlanRow(root, new RowChange(key, cells, earlier.Ramp) { Recall = current }, signKey, null, request.Now);
            PlannedFile.WriteAll(row.Files);

            // A recall names the release, not the row: devices of every row that offers it give it up.
            var alsoOffering = table.DataObjDic.Where(r => r.Key != key && r.Value.GetValue("SHA") == current).Select(r => r.Key).ToList();
            return new RollbackResult(key, current, rows[PublishedLayout.CdnTable]["Percent"], earlier, row.Lines[PublishedLayout.CdnTable], row.Metadata!) { AlsoOfferedBy = alsoOffering };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"Cannot roll back in {root}: {e.Message}");
        }
    }

    /// <summary>The row's key: the name's row for the built-in version asked for, or its only row.</summary>
    private static string RowKey(HotCSVTable table, RollbackRequest request)
    {
        var suffix = request.WhiteList ? "_QVWL" : string.Empty;
        var rows = table.DataObjDic.Keys.Where(k => IsRowOf(k, request.Name, suffix, request.BuiltInVersion)).ToList();
        var named = request.BuiltInVersion is { } version ? $"{request.Name}_{version}{suffix}" : $"{request.Name}{(request.WhiteList ? " for tester devices" : string.Empty)}";
        return rows switch
        {
            [var key] => key,
            [] => throw new RefusedException($"The table has no row {named}."),
            _ => throw new RefusedException($"The table has rows of {named} for several built-in versions ({string.Join(", ", rows)}); name one with --builtin-version."),
        };
    }

    private static bool IsRowOf(string key, string name, string suffix, int? builtInVersion)
    {
        if (!key.StartsWith(name + "_", StringComparison.Ordinal) || !key.EndsWith(suffix, StringComparison.Ordinal) || key.Length <= name.Length + 1 + suffix.Length)
        {
            return false;
        }

        var version = key[(name.Length + 1)..^suffix.Length];
        return builtInVersion is { } wanted ? version == wanted.ToString(System.Globalization.CultureInfo.InvariantCulture) : version.All(char.IsAsciiDigit);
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
