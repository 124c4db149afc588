namespace QUORVEX.HotUpdate;

/// <summary>
/// The texts of one column while a table is read: a value the column repeats (a version, a country list,
/// a percentage, a mode) is made into a string once and shared by every row that holds it. A column of
/// ever new values (fingerprints, device ids) stops looking them up once it has shown enough of them.
/// </summary>
/// <remarks>
/// An open-addressed set of strings looked up by span: a lookup is a hash and one comparison or a few,
/// and the set costs one reference a slot.
/// </remarks>
internal sealed class HotCSVCellPool
{
    // Longer texts (addresses, full fingerprints) seldom repeat and cost the most to look up.
    private const int MaxPooledLength = 32;

    // A column may show this many distinct values before its repeats are judged; a column of a few hundred
    // versions sees each of them before the first repeat.
    private const int DistinctProbe = 1024;

    // Bounds what a column that keeps repeating some values but keeps adding new ones makes the pool hold.
    private const int MaxTexts = 4096;

    private string?[] _slots = new string?[16];
    private int _count;
    private int _lookups;
    private int _misses;
    private bool _pooling = true;

    public string Text(ReadOnlySpan<char> cell)
    {
        if (!_pooling || cell.Length > MaxPooledLength || cell.IsEmpty)
        {
            return new string(cell);
        }
        _lookups++;
        string?[] slots = _slots;
        int mask = slots.Length - 1;
        int slot = string.GetHashCode(cell) & mask;
        while (slots[slot] is { } pooled)
        {
            if (cell.SequenceEqual(pooled))
            {
                return pooled;
            }
            slot = (slot + 1) & mask;
        }

        string text = new(cell);
        _misses++;
        if (_misses >= DistinctProbe && _misses * 2 > _lookups)
        {
            _pooling = false;
            _slots = [];
        }
        else if (_count < MaxTexts)
        {
            slots[slot] = text;
            if (++_count * 2 > slots.Length)
            {
                Grow();
            }
        }
        return text;
    }

    private void Grow()
    {
        var slots = new string?[_slots.Length * 2];
        int mask = slots.Length - 1;
        foreach (string? text in _slots)
        {
            if (text != null)
            {
                int slot = text.GetHashCode() & mask;
                while (slots[slot] != null)
                {
                    slot = (slot + 1) & mask;
                }
                slots[slot] = text;
            }
        }
        _slots = slots;
    }
}
