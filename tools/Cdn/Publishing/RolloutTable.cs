using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Publishing;

/// <summary>
/// Adds or replaces one row of a roll-out table as text, so that the other rows keep their exact lines.
/// The result is checked by reading it back the way the shell reads it.
/// </summary>
internal static class RolloutTable
{
    public const string TableName = "hotConfig";
    public const string Header = "key,Country,Percent,NextUse,SHA,Url";

    /// <summary>Follows a row's key for the tester devices' row.</summary>
    public const string WhiteListSuffix = "_QVWL";

    private static readonly string[] Columns = ["Country", "Percent", "NextUse", "SHA", "Url"];

    /// <summary>The assembly a row is of: its key is the assembly's name, "_", its built-in version, and "_QVWL" for the tester devices' row.</summary>
    public static string AssemblyOf(string key)
    {
        var name = key.EndsWith(WhiteListSuffix, StringComparison.Ordinal) ? key[..^WhiteListSuffix.Length] : key;
        var version = name.LastIndexOf('_');
        return version > 0 ? name[..version] : name;
    }

    /// <summary>
    /// The table <paramref name="existing"/> (none: a new table) with the row <paramref name="key"/> set to
    /// <paramref name="cells"/> (by column name), and the row's line. Refuses cells the table's dialect cannot
    /// carry unchanged and an existing table that cannot be read or lacks one of the columns.
    /// </summary>
    public static (string Content, string Line) Upsert(string? existing, string key, IReadOnlyDictionary<string, string> cells)
    {
        CheckRow(key, cells);

        if (string.IsNullOrWhiteSpace(existing))
        {
            existing = null;
        }

        var header = existing is null ? HotCSVTable.SplitLine(Header) : Read(existing).AtrributeKeys.ToArray();
        var names = header.Select(h => h.Trim()).ToArray();
        foreach (var column in Columns.Where(c => !names.Contains(c)))
        {
            throw new RefusedException($"The existing roll-out table has no \"{column}\" column; refusing to rewrite it.");
        }

        var line = string.Join(',', names.Select((n, k) => k == 0 ? key : cells.GetValueOrDefault(n, string.Empty)));
        var content = existing is null ? Header + "\n" + line + "\n" : Replace(existing, key, line);

        var row = Read(content).DataObjDic.GetValueOrDefault(key);
        if (row is null || cells.Any(c => row.GetValue(c.Key) != c.Value))
        {
            throw new RefusedException($"The rewritten roll-out table does not read back the row {key}; refusing to publish it.");
        }

        return (content, line);
    }

    /// <summary>The row's line, in the column order of a new table.</summary>
    public static string Line(string key, IReadOnlyDictionary<string, string> cells) =>
        string.Join(',', Columns.Select(c => cells.GetValueOrDefault(c, string.Empty)).Prepend(key));

    /// <summary>Refuses a key or cell the table's dialect cannot carry unchanged.</summary>
    public static void CheckRow(string key, IReadOnlyDictionary<string, string> cells)
    {
        CheckCell("row key", key);
        foreach (var (column, value) in cells)
        {
            CheckCell(column, value);
        }
    }

    /// <summary>The cells of the row <paramref name="key"/> by column name (the key column left out); none when the table has no such row.</summary>
    public static Dictionary<string, string>? Cells(string content, string key)
    {
        var table = Read(content);
        if (!table.DataObjDic.TryGetValue(key, out var row))
        {
            return null;
        }

        return table.AtrributeKeys.Skip(1).Select(c => c.Trim()).ToDictionary(c => c, c => row.GetValue(c) ?? string.Empty, StringComparer.Ordinal);
    }

    /// <summary>The row's key: the name's row for the built-in version asked for, or its only row.</summary>
    public static string RowKey(HotCSVTable table, string name, int? builtInVersion, bool whiteList)
    {
        var suffix = whiteList ? RolloutTable.WhiteListSuffix : string.Empty;
        var rows = table.DataObjDic.Keys.Where(k => IsRowOf(k, name, suffix, builtInVersion)).ToList();
        var named = builtInVersion is { } version ? $"{name}_{version}{suffix}" : $"{name}{(whiteList ? " for tester devices" : string.Empty)}";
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

    /// <summary>The table as the shell reads it; one that cannot be read is refused.</summary>
    public static HotCSVTable Read(string content)
    {
        try
        {
            // The reader's own lines about rows it drops (a repeated key) are not the tool's to show.
            return ToolLog.Quiet(() => HotCSVTable.CreateTable(TableName, content));
        }
        catch (ArgumentException e)
        {
            throw new RefusedException($"The existing roll-out table cannot be read: {e.Message}");
        }
    }

    /// <summary>The content with the first row under <paramref name="key"/> replaced by <paramref name="line"/> (appended when there is none) and any later rows under it removed.</summary>
    private static string Replace(string existing, string key, string line)
    {
        var lines = existing.Split('\n').ToList();
        var headerSeen = false;
        var replaced = false;
        for (var i = 0; i < lines.Count; i++)
        {
            var text = lines[i].Replace("\r", string.Empty, StringComparison.Ordinal);
            if (text.Length == 0)
            {
                continue;
            }

            if (!headerSeen)
            {
                headerSeen = true;
                continue;
            }

            if (HotCSVTable.SplitLine(text) is not [var first, ..] || first.Trim() != key)
            {
                continue;
            }

            if (replaced)
            {
                lines.RemoveAt(i--);
            }
            else
            {
                lines[i] = line;
                replaced = true;
            }
        }

        var content = string.Join('\n', lines);
        if (replaced)
        {
            return content;
        }

        return (content.EndsWith('\n') ? content : content + "\n") + line + "\n";
    }

    /// <summary>The shell's reader trims cells, splits at commas and quotes, and ends rows at line breaks; the writer never quotes.</summary>
    private static void CheckCell(string column, string value)
    {
        if (value.AsSpan().IndexOfAny(",\"\r\n") >= 0 || value.Trim() != value)
        {
            throw new RefusedException($"The {column} \"{value}\" cannot stand in a roll-out table cell (no commas, quotes, line breaks or surrounding spaces).");
        }
    }
}
