namespace QUORVEX.HotUpdate;

/// <summary>
/// The texts of one column while a table is read: a value the column repeats (a version, a country list,
/// a percentage, a mode) is made into a string once and shared by every row that holds it. A column of
/// ever new values (fingerprints, device ids) stops looking them up once it has shown enough of them.
/// </summary>
internal sealed class HotCSVCellPool
{
    // Longer texts (addresses, full fingerprints) seldom repeat and cost the most to look up.
    private const int MaxPooledLength = 32;

    // A column may show this many distinct values before its repeats are judged; a column of a few hundred
    // versions sees each of them before the first repeat.
    private const int DistinctProbe = 1024;

    // Bounds what a column that keeps repeating some values but keeps adding new ones makes the pool hold.
    private const int MaxTexts = 4096;

    private readonly HashSet<string> _texts = new(StringComparer.Ordinal);
    private readonly HashSet<string>.AlternateLookup<ReadOnlySpan<char>> _bySpan;
    private int _lookups;
    private int _misses;
    private bool _pooling = true;

    public HotCSVCellPool() => _bySpan = _texts.GetAlternateLookup<ReadOnlySpan<char>>();

    public string Text(ReadOnlySpan<char> cell)
    {
        if (!_pooling || cell.Length > MaxPooledLength || cell.IsEmpty)
        {
            return new string(cell);
        }
        _lookups++;
        if (_bySpan.TryGetValue(cell, out string? text))
        {
            return text;
        }

        text = new string(cell);
        _misses++;
        if (_misses >= DistinctProbe && _misses * 2 > _lookups)
        {
            _pooling = false;
            _texts.Clear();
            _texts.TrimExcess();
        }
        else if (_texts.Count < MaxTexts)
        {
            _texts.Add(text);
        }
        return text;
    }
}
