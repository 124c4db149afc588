using System.Collections;
using System.Text;

namespace QUORVEX.HotUpdate;

/// <summary>
/// A small in-memory table read from comma-separated text: the first line names the columns,
/// every further line is a row keyed by its first cell. The roll-out table of the hot-update pipeline is
/// read with it, so the dialect below is binding:
/// <list type="bullet">
/// <item>carriage returns are removed everywhere and a line feed always ends a row, also inside quotes;</item>
/// <item>blank lines, and rows whose cells hold only spaces, are skipped;</item>
/// <item>an empty quoted cell is an error (logged; the cell reads as empty);</item>
/// <item>a trailing empty cell (a line ending with ",") is dropped;</item>
/// <item>column names and cells are trimmed in the rows (the header list keeps the untrimmed cells);</item>
/// <item>the writer never quotes or escapes.</item>
/// </list>
/// Refused operations log an error line and leave the table unchanged.
/// </summary>
public class HotCSVTable : IEnumerable<HotCSVDataObject>
{
    private const int MaxRowCapacity = 16384;

    private readonly string _name;
    private readonly List<string> _atrributeKeys;
    private readonly OrderedDictionary<string, HotCSVDataObject> _dataObjDic;

    /// <summary>A table with the given name and header cells (copied into a new list), without rows.</summary>
    public HotCSVTable(string tableName, string[] attributeKeys)
        : this(tableName, attributeKeys, 0)
    {
    }

    /// <summary>A copy of <paramref name="tmpCsv"/>: its own header list and row map, sharing the rows.</summary>
    public HotCSVTable(HotCSVTable tmpCsv)
    {
        ArgumentNullException.ThrowIfNull(tmpCsv);
        _name = tmpCsv._name;
        _atrributeKeys = new List<string>(tmpCsv._atrributeKeys);
        _dataObjDic = new OrderedDictionary<string, HotCSVDataObject>(tmpCsv._dataObjDic);
    }

    private HotCSVTable(string tableName, string[] attributeKeys, int rowCapacity)
    {
        ArgumentNullException.ThrowIfNull(attributeKeys);
        _name = tableName;
        _atrributeKeys = new List<string>(attributeKeys);
        _dataObjDic = new OrderedDictionary<string, HotCSVDataObject>(rowCapacity);
    }

    /// <summary>The table name given at creation.</summary>
    public string Name => _name;

    /// <summary>The header cells exactly as split from the first line (not trimmed), in column order.</summary>
    public List<string> AtrributeKeys => _atrributeKeys;

    /// <summary>The rows by primary key, in insertion order.</summary>
    public OrderedDictionary<string, HotCSVDataObject> DataObjDic => _dataObjDic;

    /// <summary>
    /// Reading gives the row stored under the key (null, with an error logged, when there is none);
    /// writing inserts a new row (refused, with an error logged, when the key is taken or does not match).
    /// </summary>
    public HotCSVDataObject? this[string dataMajorKey]
    {
        get => GetDataObject(dataMajorKey);
        set => AddDataObject(dataMajorKey, value ?? throw new ArgumentNullException(nameof(value)));
    }

    /// <summary>
    /// Parses a whole table. Fails, with no table resulting, when the content has no line once line breaks
    /// are taken out (<see cref="ArgumentOutOfRangeException"/>), when a data row has more cells than the
    /// header (<see cref="ArgumentOutOfRangeException"/>), and when a row reaches the second of two header
    /// cells that are equal once trimmed (<see cref="ArgumentException"/>). The messages name the table and
    /// the line (1-based, counting every line feed of the content). A repeated primary key keeps the first
    /// row and logs an error for each later one.
    /// </summary>
    public static HotCSVTable CreateTable(string tableName, string tableContent)
    {
        ArgumentNullException.ThrowIfNull(tableContent);
        ReadOnlySpan<char> content = tableContent;
        var splitter = new HotCSVLineSplitter();

        HotCSVTable? table = null;
        string[] header = [];
        string[] columnNames = [];
        int duplicateColumn = int.MaxValue;
        HotCSVColumnSchema schema = null!;
        HotCSVCellBlock? block = null;
        HotCSVCellPool[] pools = [];
        int lineCount = 0;

        int lineNumber = 0;
        int pos = 0;
        while (pos <= content.Length)
        {
            lineNumber++;
            ReadOnlySpan<char> line = splitter.SplitNextLine(content, ref pos);
            if (splitter.Count == 0)
            {
                continue;
            }

            if (table == null)
            {
                header = splitter.ToArray(line);
                columnNames = new string[header.Length];
                for (int k = 0; k < header.Length; k++)
                {
                    columnNames[k] = header[k].Trim();
                }
                duplicateColumn = FindDuplicateColumn(columnNames);
                schema = new HotCSVColumnSchema(columnNames, Math.Min(duplicateColumn, columnNames.Length));
                pools = new HotCSVCellPool[header.Length];

                // At most one row per remaining line: the starting capacity of the row map (bounded, so
                // that a content of blank lines does not reserve room for rows it does not have).
                lineCount = lineNumber + (pos <= content.Length ? content.Slice(pos).Count('\n') + 1 : 0);
                table = new HotCSVTable(tableName, header, Math.Min(lineCount - lineNumber, MaxRowCapacity));
                continue;
            }

            int cellCount = splitter.Count;
            if (splitter.AllCellsBlank(line))
            {
                continue;
            }
            if (cellCount > duplicateColumn)
            {
                int first = Array.IndexOf(columnNames, columnNames[duplicateColumn]);
                throw new ArgumentException(
                    $"CSV table \"{tableName}\", line {lineNumber}: header cells {first + 1} and {duplicateColumn + 1} " +
                    $"are both \"{columnNames[duplicateColumn]}\" once trimmed, so the row cannot hold both columns.",
                    nameof(tableContent));
            }
            if (cellCount > header.Length)
            {
                throw new ArgumentOutOfRangeException(
                    nameof(tableContent),
                    $"CSV table \"{tableName}\", line {lineNumber}: the row has {cellCount} cells but the header has only {header.Length}.");
            }

            // Column k of the row is named by trimmed header cell k: the rows share the schema of those
            // names and keep only their texts, side by side in blocks sized from the header and the lines left.
            int start;
            if (block == null || (start = block.Reserve(cellCount)) < 0)
            {
                block = HotCSVCellBlock.For(schema, header.Length, lineCount - lineNumber + 1);
                start = block.Reserve(cellCount);
            }
            // Primary keys do not repeat in a sound table: the key column is not pooled.
            string major = new string(splitter.TrimmedCell(line, 0));
            string[] texts = block.Texts;
            texts[start] = major;
            for (int k = 1; k < cellCount; k++)
            {
                texts[start + k] = (pools[k] ??= new HotCSVCellPool()).Text(splitter.TrimmedCell(line, k));
            }
            // The row is made for this table (same key, same header array), so of AddDataObject's checks
            // only the one for a taken key can fail here.
            table.InsertNew(major, new HotCSVDataObject(major, header, block, start, cellCount));
        }

        return table ?? throw new ArgumentOutOfRangeException(
            nameof(tableContent),
            $"CSV table \"{tableName}\": no header line; the content is empty or holds only line breaks.");
    }

    /// <summary>Splits one line into its cells (not trimmed); see the dialect in the class summary.</summary>
    public static string[] SplitLine(string tmpLine)
    {
        ArgumentNullException.ThrowIfNull(tmpLine);
        var splitter = new HotCSVLineSplitter();
        splitter.Split(tmpLine);
        return splitter.ToArray(tmpLine);
    }

    /// <summary>
    /// Reads the quoted cell whose opening quote is at <paramref name="startIndex"/>; returns the position
    /// of the character after the closing run of quotes, or the line's length on failure (with
    /// <paramref name="parseString"/> empty and the errors logged).
    /// </summary>
    internal static int FindOddQuotation(string tmpline, int startIndex, out string parseString)
    {
        int end = HotCSVLineSplitter.ScanQuoted(tmpline, startIndex, out int textStart, out int textEnd);
        parseString = textStart < 0 ? "" : tmpline.Substring(textStart, textEnd - textStart).Replace("\"\"", "\"");
        return end;
    }

    private HotCSVDataObject? GetDataObject(string dataMajorKey)
    {
        if (_dataObjDic.TryGetValue(dataMajorKey, out HotCSVDataObject? row))
        {
            return row;
        }
        Engine.Log.Error("The table not include data of this key." + dataMajorKey);
        return null;
    }

    private void AddDataObject(string dataMajorKey, HotCSVDataObject value)
    {
        if (!AcceptsRow(dataMajorKey, value))
        {
            return;
        }
        InsertNew(dataMajorKey, value);
    }

    /// <summary>Inserts or replaces the row under the key, after the key and signature checks.</summary>
    public void SetDataObject(string dataMajorKey, HotCSVDataObject value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (!AcceptsRow(dataMajorKey, value))
        {
            return;
        }
        _dataObjDic[dataMajorKey] = value;
    }

    /// <summary>Removes the row; logs "The table not include the key." when there is none.</summary>
    public void DeleteDataObject(string dataMajorKey)
    {
        if (!_dataObjDic.Remove(dataMajorKey))
        {
            Engine.Log.Error("The table not include the key.");
        }
    }

    /// <summary>Removes all rows.</summary>
    public void DeleteAllDataObject() => _dataObjDic.Clear();

    /// <summary>The table signature: each header cell followed by "-" (<c>id,name</c> gives <c>id-name-</c>).</summary>
    public string GetFormat() => Signature(_atrributeKeys);

    /// <summary>
    /// Writes the table back: the header cells joined with ",", then for each row a line feed and its cell
    /// texts, a "," after each except the one at the position equal to the number of the row's header
    /// cells. No final line break; nothing is quoted. An empty table logs a warning and gives the header.
    /// </summary>
    public string GetContent()
    {
        int length = _atrributeKeys.Count > 0 ? _atrributeKeys.Count - 1 : 0;
        foreach (string key in _atrributeKeys)
        {
            length += key?.Length ?? 0;
        }
        if (_dataObjDic.Count == 0)
        {
            Engine.Log.Warning("The table is empty, fuction named 'GetContent()' will just retrun key's list.");
            return string.Join(",", _atrributeKeys);
        }

        foreach (KeyValuePair<string, HotCSVDataObject> entry in _dataObjDic)
        {
            HotCSVDataObject row = entry.Value;
            length += 1 + CommaCount(row);
            for (int i = 0; i < row.CellCount; i++)
            {
                length += row.CellAt(i)?.Length ?? 0;
            }
        }

        return string.Create(length, this, static (span, table) =>
        {
            int at = 0;
            List<string> keys = table._atrributeKeys;
            for (int i = 0; i < keys.Count; i++)
            {
                if (i > 0)
                {
                    span[at++] = ',';
                }
                Write(span, ref at, keys[i]);
            }
            foreach (KeyValuePair<string, HotCSVDataObject> entry in table._dataObjDic)
            {
                HotCSVDataObject row = entry.Value;
                span[at++] = '\n';
                int last = row.AllKeys.Length;
                int count = row.CellCount;
                for (int i = 0; i < count; i++)
                {
                    Write(span, ref at, row.CellAt(i));
                    if (i + 1 != last)
                    {
                        span[at++] = ',';
                    }
                }
            }
        });
    }

    /// <summary>For each row in insertion order, the row's text followed by "\n".</summary>
    public override string ToString()
    {
        var builder = new StringBuilder();
        foreach (KeyValuePair<string, HotCSVDataObject> entry in _dataObjDic)
        {
            builder.Append(entry.Value.ToString()).Append('\n');
        }
        return builder.ToString();
    }

    /// <summary>The rows in insertion order.</summary>
    public IEnumerator<HotCSVDataObject> GetEnumerator() => _dataObjDic.Values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    internal static string Signature(IEnumerable<string> keys)
    {
        var builder = new StringBuilder();
        foreach (string key in keys)
        {
            builder.Append(key).Append('-');
        }
        return builder.ToString();
    }

    private bool AcceptsRow(string dataMajorKey, HotCSVDataObject value)
    {
        if (!string.Equals(dataMajorKey, value.ID, StringComparison.Ordinal))
        {
            Engine.Log.Error("所设对象的主键值与给定主键值不同！设置失败！");
            return false;
        }
        if (!SameSignature(value.AllKeys))
        {
            Engine.Log.Error("所设对象的的签名与表的签名不同！设置失败！");
            return false;
        }
        return true;
    }

    private bool SameSignature(string[] rowKeys)
    {
        if (rowKeys.Length == _atrributeKeys.Count)
        {
            bool same = true;
            for (int i = 0; i < rowKeys.Length && same; i++)
            {
                same = string.Equals(rowKeys[i], _atrributeKeys[i], StringComparison.Ordinal);
            }
            if (same)
            {
                return true;
            }
        }
        // Different header lists may still concatenate to the same signature ("a-b","" and "a","b-").
        return string.Equals(Signature(rowKeys), GetFormat(), StringComparison.Ordinal);
    }

    private void InsertNew(string dataMajorKey, HotCSVDataObject value)
    {
        if (!_dataObjDic.TryAdd(dataMajorKey, value))
        {
            Engine.Log.Error("表中已经存在主键为 " + _name + " " + dataMajorKey + " 的对象！设置失败！");
        }
    }

    private static int CommaCount(HotCSVDataObject row)
    {
        int cells = row.CellCount;
        int last = row.AllKeys.Length;
        return last >= 1 && last <= cells ? cells - 1 : cells;
    }

    private static void Write(Span<char> span, ref int at, string? text)
    {
        if (text is { Length: > 0 })
        {
            text.AsSpan().CopyTo(span.Slice(at));
            at += text.Length;
        }
    }

    private static int FindDuplicateColumn(string[] columnNames)
    {
        var seen = new HashSet<string>(columnNames.Length, StringComparer.Ordinal);
        for (int k = 0; k < columnNames.Length; k++)
        {
            if (!seen.Add(columnNames[k]))
            {
                return k;
            }
        }
        return int.MaxValue;
    }
}
