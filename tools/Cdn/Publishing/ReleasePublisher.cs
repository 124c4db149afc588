using System.Globalization;
using System.Text;
using Numbrook.Cdn.Signing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Publishing;

/// <summary>
/// Publishes one release into a folder of plain static files: the scrambled assembly in a content-addressed
/// archive and as a raw file, and its row in the CDN table and in the developer-mode table. Files are
/// written under new names or renamed into place, so a reader sees the old table or the new one, and
/// every Url ever published keeps serving the bytes its fingerprint names.
/// </summary>
public static class ReleasePublisher
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>Publishes with the scrambling key in <see cref="HotUpdateInfo.DllEncryptKey"/>; refusals throw <see cref="RefusedException"/>.</summary>
    public static PublishResult Publish(PublishRequest request)
    {
        var root = Path.GetFullPath(request.OutputDirectory);
        var signKey = Check(request, root);
        var image = ReadAssembly(request.AssemblyPath);
        HotAssemblyCheck.Check(image, request.Name, request.AssemblyPath);

        var scrambled = HotUpdateManager.Encrypt(image, isNeedCopy: true);
        var sha = HotUpdateManager.GetSHA(scrambled);
        var stem = PublishedLayout.ReleaseStem(request.Name, request.BuiltInVersion, sha);
        var archive = PublishedLayout.ReleasesFolder + "/" + stem + ".zip";
        var raw = PublishedLayout.RawFolder + "/" + stem + ".dll.bytes";
        var version = request.BuiltInVersion.ToString(CultureInfo.InvariantCulture);
        var key = request.Name + "_" + version + (request.WhiteList ? RolloutTable.WhiteListSuffix : string.Empty);

        // Every cell is checked before the folder, its lock or a file is made, so a refused publish leaves nothing behind.
        var cdnCells = Cells(request, sha, Url(request.BaseUrl, PublishedLayout.CdnTable, archive));
        var localDebugCells = Cells(request, sha, Url(request.BaseUrl, PublishedLayout.LocalDebugTable, raw));
        RolloutTable.CheckRow(key, cdnCells);
        RolloutTable.CheckRow(key, localDebugCells);

        try
        {
            // A dry run makes no folder and takes no lock, whose file would be a write.
            if (!request.DryRun)
            {
                Directory.CreateDirectory(root);
            }

            using var publishLock = request.DryRun ? null : PublishLock.Take(root);
            var halt = CheckReplace(root, key, sha, request);

            // Every file is made from what is in place and checked before the first is written: a table that cannot
            // take the row, metadata or a ramp plan that cannot be read, or a folder where a file goes stops the publish.
            // A forced publish of a halted release keeps it halted: only resume clears a halt.
            var change = new RowChange(key, new() { [PublishedLayout.CdnTable] = cdnCells, [PublishedLayout.LocalDebugTable] = localDebugCells }, request.Ramp is { } ramp ? new RampStep(sha, ramp, 0, 0, halt is not null) : null)
            {
                Unrecall = request.AllowRecalled ? sha : null,
                HaltedFrom = halt,
            };
            var replaced = CurrentRows(root, key).GetValueOrDefault(PublishedLayout.CdnTable) is { } before ? RolloutTable.Line(key, before) : null;
            var row = PlanRow(root, change, signKey, request.Expires, request.Now);
            PlannedFile[] files = [
                .. Once(root, archive, () => ReleaseArchive.Create(request.Name + "_" + version + ".dll.bytes", scrambled)),
                .. Once(root, raw, () => scrambled),
                .. row.Files,
            ];
            if (!request.DryRun)
            {
                PlannedFile.WriteAll(files);
            }

            return new PublishResult(row.Lines[PublishedLayout.CdnTable], row.Lines[PublishedLayout.LocalDebugTable], sha, Path.Combine(root, archive), Path.Combine(root, raw))
            {
                Metadata = row.Metadata,
                Replaced = replaced,
                Files = [.. files.Select(f => f.Target)],
            };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Every file is written whole under a new name and renamed, so what was published before is intact.
            throw new RefusedException($"Cannot publish into {root}: {e.Message}");
        }
    }

    /// <summary>
    /// Sets the Percent of the row <paramref name="key"/> in both tables, every other cell as it is, signs them
    /// again as a publish does at <paramref name="now"/>, keeping each table's expiry, and sets the row's ramp
    /// (none: removes it), with <paramref name="recall"/> added to the recalled releases when given and the
    /// release marked halted from <paramref name="haltedFrom"/> when given; false, changing nothing, when the row
    /// no longer holds the release <paramref name="sha"/> (a publish came between). Refusals throw <see cref="RefusedException"/>.
    /// </summary>
    public static bool SetPercent(string outputDirectory, string key, string sha, int percent, string? signKeyPath, RampStep? ramp, DateTimeOffset now, string? recall = null, int? haltedFrom = null) =>
        ChangeRow(outputDirectory, key, sha, signKeyPath, now, _ => new RowUpdate(percent, ramp) { Recall = recall, HaltedFrom = haltedFrom }) is not null;

    /// <summary>
    /// The one way a row's share changes after its publish (the guard's halts and steps, pause, resume, promote):
    /// under the publish lock, <paramref name="change"/> makes the update from the row as it stands (it may refuse),
    /// and both tables are written with the new Percent, every other cell as it is, signed again keeping their
    /// expiry, with the row's ramp and halt. None, changing nothing, when the row no longer holds the release
    /// <paramref name="sha"/> (none: whatever it holds) or the folder has no such row.
    /// </summary>
    internal static RowChanged? ChangeRow(string outputDirectory, string key, string? sha, string? signKeyPath, DateTimeOffset now, Func<RowNow, RowUpdate> change)
    {
        var root = Path.GetFullPath(outputDirectory);
        var signKey = ReadSignKey(signKeyPath, root);
        try
        {
            using var publishLock = PublishLock.Take(root);
            var rows = CurrentRows(root, key);
            var held = rows.Values.FirstOrDefault()?.GetValueOrDefault("SHA");
            if (held is null || (sha ?? held) != held || rows.Values.Any(cells => cells.GetValueOrDefault("SHA") != held))
            {
                return null;
            }

            var before = new RowNow(
                key,
                held,
                HotExtension.IntParse(rows.Values.First().GetValueOrDefault("Percent", "0")),
                RampPlan.Read(root).GetValueOrDefault(key) is { } ramp && ramp.Sha == held ? ramp : null,
                PublishHistory.Latest(PublishHistory.Read(root), key, held)?.HaltedFrom,
                Recalled(root).Contains(held));
            var update = change(before);
            if (update.Percent is < 0 or > 100)
            {
                throw new RefusedException($"The percentage {update.Percent} is not between 0 and 100.");
            }

            foreach (var cells in rows.Values)
            {
                cells["Percent"] = update.Percent.ToString(CultureInfo.InvariantCulture);
            }

            var row = PlanRow(root, new RowChange(key, rows, update.Ramp) { Recall = update.Recall, HaltedFrom = update.HaltedFrom }, signKey, null, now);
            PlannedFile.WriteAll(row.Files);
            return new RowChanged(before, update, row);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"Cannot change the row {key} in {root}: {e.Message}");
        }
    }

    /// <summary>The fingerprints the metadata of the folder's tables recalls.</summary>
    public static IReadOnlySet<string> Recalled(string root) =>
        new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable }
            .SelectMany(table => TableSigner.ReadMetadata(root, table)?.Recalls?.Fingerprints ?? [])
            .ToHashSet(StringComparer.Ordinal);

    /// <summary>The cells of the row <paramref name="key"/> per table, for the tables that hold it.</summary>
    internal static Dictionary<string, Dictionary<string, string>> CurrentRows(string root, string key)
    {
        var rows = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var table in new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable })
        {
            var path = Path.Combine(root, table);
            if (File.Exists(path) && RolloutTable.Cells(File.ReadAllText(path, Utf8), key) is { } cells)
            {
                rows[table] = cells;
            }
        }

        return rows;
    }

    /// <summary>
    /// The files of one row's change, made from what is in place before any is written: each table with the row
    /// set (signed, when <paramref name="signKey"/> is given, with the change's recalls, good for
    /// <paramref name="expires"/> from <paramref name="now"/> or, with none, until the expiry in place), the row's
    /// ramp (none: out of the guard's ramping), and the row as it now stands in the publish history.
    /// </summary>
    internal static PlannedRow PlanRow(string root, RowChange change, string? signKey, TimeSpan? expires, DateTimeOffset now)
    {
        var files = new List<PlannedFile>();
        var lines = new Dictionary<string, string>(StringComparer.Ordinal);
        var offered = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        TableMetadata? metadata = null;
        foreach (var (table, cells) in change.Cells)
        {
            var (content, line) = NewTable(root, table, change.Key, cells);
            var bytes = Utf8.GetBytes(content);
            var (tableFiles, signed) = signKey is null
                ? ([new PlannedFile(Path.Combine(root, table), bytes)], null)
                : TableSigner.PlanSigned(root, table, bytes, signKey, expires, now, change.Recall, change.Unrecall);
            files.AddRange(tableFiles);
            lines[table] = line;
            offered[table] = RolloutTable.Cells(content, change.Key)!;
            metadata = table == PublishedLayout.CdnTable ? signed : metadata;
        }

        files.AddRange(RampPlan.Change(root, change.Key, change.Ramp));
        files.Add(PublishHistory.Record(root, change.Key, new OfferedRelease(change.Cells.Values.First()["SHA"], now, offered, change.Ramp, change.HaltedFrom)));
        return new PlannedRow(files, lines, metadata);
    }

    /// <summary>
    /// Refuses a recalled release without <see cref="PublishRequest.AllowRecalled"/>, and without
    /// <see cref="PublishRequest.Force"/> to replace a row that offers another release to every device or to offer a
    /// halted release again; returns the share the release was halted from
    /// when it is halted, which a forced publish keeps.
    /// </summary>
    private static int? CheckReplace(string root, string key, string sha, PublishRequest request)
    {
        // Not --force: offering it again takes it off the signed recall list, which is an act of its own.
        if (!request.AllowRecalled && Recalled(root).Contains(sha))
        {
            throw new RefusedException($"The release {sha[..16]} was recalled (rollback): devices give it up. Publish it again only with --allow-recalled, which takes it off the recalled list.");
        }

        var current = CurrentRows(root, key).GetValueOrDefault(PublishedLayout.CdnTable);
        if (!request.Force && current is not null && current.GetValueOrDefault("SHA") is { } held && held != sha && current.GetValueOrDefault("Percent") == "100")
        {
            throw new RefusedException($"The row {key} offers {held[..Math.Min(16, held.Length)]} to every device (100 %); replacing it leaves devices that do not take the new release on whatever they hold, and new devices on the packaged game. Publish with --force to replace it; nothing was written.");
        }

        // A release halted on any row, its own first: another row must not offer it to more devices unnoticed.
        var history = PublishHistory.Read(root);
        var plans = RampPlan.Read(root);
        int? HaltedFrom(string row) => PublishHistory.Latest(history, row, sha)?.HaltedFrom
            ?? (plans.GetValueOrDefault(row) is { Halted: true } plan && plan.Sha == sha ? plan.Steps[plan.Step] : null);
        var haltedOn = new[] { key }.Concat(history.Keys).Concat(plans.Keys).FirstOrDefault(row => HaltedFrom(row) is not null);
        var haltedFrom = haltedOn is null ? null : HaltedFrom(haltedOn);
        if (!request.Force && haltedFrom is not null && request.Percent > 0)
        {
            throw new RefusedException($"The release {sha[..16]} of the row {haltedOn} is halted; resume offers it again (cdn resume), or publish with --force, which offers it and keeps it halted. Nothing was written.");
        }

        return haltedFrom;
    }

    /// <summary>Checks the options before anything is written; returns the signing key's PEM text, if any.</summary>
    private static string? Check(PublishRequest request, string root)
    {
        if (request.Name.Length == 0 || !request.Name.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-'))
        {
            throw new RefusedException($"The name \"{request.Name}\" is not an assembly name (letters, digits, '_', '.', '-').");
        }

        if (request.BuiltInVersion < 0)
        {
            throw new RefusedException("The built-in version cannot be negative.");
        }

        if (request.Percent is < 0 or > 100)
        {
            throw new RefusedException($"The percentage {request.Percent} is not between 0 and 100.");
        }

        if (request.NextUse is not (0 or 1))
        {
            throw new RefusedException($"Next use is 0 or 1, not {request.NextUse}.");
        }

        if (request.Expires <= TimeSpan.Zero)
        {
            throw new RefusedException("The table's validity must be positive.");
        }

        if (request.BaseUrl is { } baseUrl && !(Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https"))
        {
            throw new RefusedException($"The base URL \"{baseUrl}\" is not an absolute http or https URL.");
        }

        if (request.Ramp is { } ramp)
        {
            RampPlan.Check(ramp);
            if (request.Percent != ramp[0])
            {
                throw new RefusedException($"A ramp starts the release at its first step, {ramp[0]} %, not at {request.Percent} %.");
            }
        }

        return ReadSignKey(request.SignKeyPath, root, request.DryRun);
    }

    /// <summary>
    /// The signing key's PEM text, none without a key path; refuses to leave a signed table unsigned, except in a
    /// <paramref name="dryRun"/>, which writes nothing and plans the signed files with a stand-in key.
    /// </summary>
    internal static string? ReadSignKey(string? signKeyPath, string root, bool dryRun = false)
    {
        if (signKeyPath is not { } keyPath)
        {
            foreach (var table in new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable })
            {
                if (File.Exists(Path.Combine(root, table + TableSignature.FileSuffix)))
                {
                    if (dryRun)
                    {
                        return TableSigner.StandInKey();
                    }

                    throw new RefusedException($"{table} in {root} is signed; change it only with --sign-key, or its signature would no longer match.");
                }
            }

            return null;
        }

        return TableSigner.ReadPrivateKey(keyPath, root);
    }

    private static byte[] ReadAssembly(string path)
    {
        RefusedException.ThrowIfNotInputFile(path);
        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The assembly {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>A content-addressed file is written once: its name fixes its content, so an existing one stays as it is.</summary>
    private static PlannedFile[] Once(string root, string relative, Func<byte[]> content)
    {
        var path = Path.Combine(root, relative);
        return File.Exists(path) ? [] : [new PlannedFile(path, content())];
    }

    private static Dictionary<string, string> Cells(PublishRequest request, string sha, string url) => new()
    {
        ["Country"] = request.Country,
        ["Percent"] = request.Percent.ToString(CultureInfo.InvariantCulture),
        ["NextUse"] = request.NextUse.ToString(CultureInfo.InvariantCulture),
        ["SHA"] = sha,
        ["Url"] = url,
    };

    /// <summary>
    /// The absolute address under <paramref name="baseUrl"/>, or else the address relative to the table's own
    /// folder, which the files always lie under: such a table works wherever the folder is served.
    /// </summary>
    private static string Url(string? baseUrl, string table, string file)
    {
        if (baseUrl is not null)
        {
            return baseUrl.TrimEnd('/') + "/" + file;
        }

        var folder = table.Contains('/') ? table[..(table.LastIndexOf('/') + 1)] : string.Empty;
        return file[folder.Length..];
    }

    /// <summary>One table's new content with the row set, and the row's line.</summary>
    private static (string Content, string Line) NewTable(string root, string table, string key, Dictionary<string, string> cells)
    {
        var path = Path.Combine(root, table);
        return RolloutTable.Upsert(File.Exists(path) ? File.ReadAllText(path, Utf8) : null, key, cells);
    }
}
