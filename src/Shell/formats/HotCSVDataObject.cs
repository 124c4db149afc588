using System.Collections;
using System.Text;

namespace QUORVEX.HotUpdate;

/// <summary>
/// One row of a <see cref="HotCSVTable"/>: its primary key, the header cells of the table it
/// was made for, and a map from trimmed column name to trimmed cell text in column order.
/// </summary>
public class HotCSVDataObject : IEnumerable<KeyValuePair<string, string>>
{
    private readonly string _major;
    private readonly string[] _allKeys;
    private readonly HotCSVAttributeDictionary? _atrributesDic;

    /// <summary>Stores the three values as given; nothing is copied. A row may have no map (null).</summary>
    public HotCSVDataObject(string major, HotCSVAttributeDictionary? atrributeDic, string[] allKeys)
    {
        ArgumentNullException.ThrowIfNull(major);
        ArgumentNullException.ThrowIfNull(allKeys);
        _major = major;
        _atrributesDic = atrributeDic;
        _allKeys = allKeys;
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
        if (_atrributesDic != null && _atrributesDic.TryGetValue(key, out string? value))
        {
            return value;
        }
        Engine.Log.Error("The data not include value of this key.");
        return "";
    }

    private void SetKey(string key, string value)
    {
        if (_atrributesDic != null)
        {
            int index = _atrributesDic.IndexOf(key);
            if (index >= 0)
            {
                _atrributesDic.SetValueAt(index, value);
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
        if (_atrributesDic == null)
        {
            return "";
        }
        var builder = new StringBuilder();
        foreach (KeyValuePair<string, string> pair in _atrributesDic)
        {
            builder.Append(pair.Key).Append(':').Append(pair.Value);
        }
        return builder.ToString();
    }

    /// <summary>The (column name, cell text) pairs in column order.</summary>
    public IEnumerator<KeyValuePair<string, string>> GetEnumerator()
    {
        if (_atrributesDic == null)
        {
            return Enumerable.Empty<KeyValuePair<string, string>>().GetEnumerator();
        }
        return _atrributesDic.GetEnumerator();
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>The number of column entries (used by the writer).</summary>
    internal int CellCount => _atrributesDic?.Count ?? 0;

    /// <summary>The column entries in order, for the writer (may be null).</summary>
    internal HotCSVAttributeDictionary? Cells => _atrributesDic;
}
