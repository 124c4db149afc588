namespace QUORVEX.HotUpdate;

/// <summary>
/// The texts of one column while a table is read: a value the column repeats (a version, a country list,
/// a mode) is made into a string once and shared by every row that holds it. A column whose values
/// mostly differ (keys, URLs, fingerprints) stops looking them up after a short probe.
/// </summary>
internal sealed class HotCSVCellPool
{
    // Enough rows to tell a repeating column from one of distinct values.
    private const int ProbeLookups = 128;

    // Bounds what a column of ever new values can make the pool hold.
    private const int MaxTexts = 4096;

    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> _bySpan;
    private int _lookups;
    private int _misses;
    private bool _pooling = true;

    public HotCSVCellPool() => _bySpan = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Text(ReadOnlySpan<char> cell)
    {
        if (cell.IsEmpty)
        {
            return "";
        }
        if (!_pooling)
        {
            return new string(cell);
        }
        if (_bySpan.TryGetValue(cell, out string? text))
        {
            _lookups++;
            return text;
        }

        text = new string(cell);
        _lookups++;
        _misses++;
        if (_lookups >= ProbeLookups && _misses * 2 > _lookups)
        {
            _pooling = false;
            _texts.Clear();
            _texts.TrimExcess();
        }
        else if (_texts.Count < MaxTexts)
        {
            _texts.Add(text, text);
        }
        return text;
    }
}
