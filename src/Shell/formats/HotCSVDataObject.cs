using System.Collections;
using System.Text;

namespace QUORVEX.HotUpdate;

/// <summary>
/// One row of a <see cref="HotCSVTable"/>: its primary key, the header cells of the table it
/// was made for, and a map from trimmed column name to trimmed cell text in column order.
/// </summary>
/// <remarks>
/// A row made by the constructor keeps the map it is given. A row read by
/// <see cref="HotCSVTable.CreateTable"/> keeps only its texts, a slice of a block shared with its
/// neighbours, against the table's trimmed header: column k of the row is named by header cell k.
/// </remarks>
public class HotCSVDataObject : IEnumerable<KeyValuePair<string, string>>
{
    private readonly string _major;
    private readonly string[] _allKeys;

    // The map given to the constructor (a HotCSVAttributeDictionary, or null), or the HotCSVCellBlock
    // holding the texts of a row read by the table: one field, as a table holds many rows.
    private readonly object? _cells;
    private readonly int _start;
    private readonly int _count;

    /// <summary>Stores the three values as given; nothing is copied. A row may have no map (null).</summary>
    public HotCSVDataObject(string major, HotCSVAttributeDictionary? atrributeDic, string[] allKeys)
    {
        ArgumentNullException.ThrowIfNull(major);
        ArgumentNullException.ThrowIfNull(allKeys);
        _major = major;
        _cells = atrributeDic;
        _allKeys = allKeys;
    }

    /// <summary>A row read by the table: <paramref name="count"/> texts of the block from <paramref name="start"/>.</summary>
    internal HotCSVDataObject(string major, string[] allKeys, HotCSVCellBlock block, int start, int count)
    {
        _major = major;
        _allKeys = allKeys;
        _cells = block;
        _start = start;
        _count = count;
    }

    /// <summary>The primary key: the row's first cell with surrounding white space removed.</summary>
    public string ID => _major;

    /// <summary>The header cells (untrimmed) of the table the row was made for.</summary>
    public string[] AllKeys => _allKeys;

    /// <summary>Reading is <see cref="GetValue"/>; writing replaces the text of an existing column only.</summary>
    public string this[string key]
    {
        get => GetValue(key);
        set => SetKey(key, value);
    }

    /// <summary>
    /// The cell text of the column <paramref name="key"/> (a trimmed column name). When the row has no
    /// such column the error "The data not include value of this key." is logged and "" returned.
    /// </summary>
    public string GetValue(string key)
    {
        if (_cells is HotCSVCellBlock block)
        {
            int position = PositionIn(block, key);
            if (position >= 0)
            {
                return block.Texts[position];
            }
        }
        else if (_cells is HotCSVAttributeDictionary map && map.TryGetValue(key, out string? value))
        {
            return value;
        }
        Engine.Log.Error("The data not include value of this key.");
        return "";
    }

    private void SetKey(string key, string value)
    {
        if (_cells is HotCSVCellBlock block)
        {
            int position = PositionIn(block, key);
            if (position >= 0)
            {
                block.Texts[position] = value;
                return;
            }
        }
        else if (_cells is HotCSVAttributeDictionary map)
        {
            int index = map.IndexOf(key);
            if (index >= 0)
            {
                map.SetValueAt(index, value);
                return;
            }
        }
        Engine.Log.Error("The data not include the key.");
    }

    public int GetIntForKey(string key) => HotExtension.IntParse(GetValue(key));

    public float GetFloatForKey(string key) => HotExtension.FloatParse(GetValue(key));

    public long GetLongForKey(string key) => HotExtension.LongParse(GetValue(key));

    public double GetDoubleForKey(string key) => HotExtension.DoubleParse(GetValue(key));

    /// <summary>The row signature: each of <see cref="AllKeys"/> followed by "-".</summary>
    public string GetFormat() => HotCSVTable.Signature(_allKeys);

    /// <summary>"name:text" for each column entry in order, with nothing between the pairs.</summary>
    public override string ToString()
    {
        if (_cells == null)
        {
            return "";
        }
        var builder = new StringBuilder();
        foreach (KeyValuePair<string, string> pair in this)
        {
            builder.Append(pair.Key).Append(':').Append(pair.Value);
        }
        return builder.ToString();
    }

    /// <summary>The (column name, cell text) pairs in column order.</summary>
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator() => _cells switch
    {
        HotCSVCellBlock block => BlockPairs(block),
        HotCSVAttributeDictionary map => map.GetEnumerator(),
        _ => Enumerable.Empty<KeyValuePair<string, string>>().GetEnumerator(),
    };

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The number of column entries (used by the writer).</summary>
    internal int CellCount => _cells switch
    {
        HotCSVCellBlock => _count,
        HotCSVAttributeDictionary map => map.Count,
        _ => 0,
    };

    /// <summary>The text of column entry <paramref name="position"/> (used by the writer).</summary>
    internal string CellAt(int position) => _cells is HotCSVCellBlock block
        ? block.Texts[_start + position]
        : ((HotCSVAttributeDictionary)_cells!).GetValueAt(position);

    private int PositionIn(HotCSVCellBlock block, string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        int column = block.Schema.IndexOf(key);
        return column >= 0 && column < _count ? _start + column : -1;
    }

    private IEnumerator<KeyValuePair<string, string>> BlockPairs(HotCSVCellBlock block)
    {
        for (int i = 0; i < _count; i++)
        {
            yield return new KeyValuePair<string, string>(block.Schema.NameAt(i), block.Texts[_start + i]);
        }
    }
}
