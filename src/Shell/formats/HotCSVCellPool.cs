using System.Numerics;
using System.Runtime.InteropServices;

namespace QUORVEX.HotUpdate;

/// <summary>
/// The texts of one column while a table is read: a value the column repeats (a version, a country list,
/// a percentage, a mode) is made into a string once and shared by every row that holds it. A column of
/// ever new values (fingerprints, device ids) stops looking them up once it has shown enough of them.
/// </summary>
/// <remarks>
/// An open-addressed set of strings looked up by span: a lookup is a hash and one comparison or a few,
/// and the set costs one reference a slot. The hash is a cheap one of our own, so a text is never looked
/// for beyond a few slots from its own: texts made to collide are simply not pooled. One-character ASCII
/// cells (flags, digits) come from one table shared by all pools and need no lookup.
/// </remarks>
internal sealed class HotCSVCellPool
{
    private const int MaxProbes = 8;

    private static readonly string[] OneCharTexts = [.. Enumerable.Range(0, 128).Select(c => ((char)c).ToString())];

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
        if (cell.Length <= 1)
        {
            return cell.IsEmpty ? "" : cell[0] < OneCharTexts.Length ? OneCharTexts[cell[0]] : new string(cell);
        }
        if (!_pooling || cell.Length > MaxPooledLength)
        {
            return new string(cell);
        }
        _lookups++;
        string?[] slots = _slots;
        int mask = slots.Length - 1;
        int slot = Hash(cell) & mask;
        int probes = 0;
        while (slots[slot] is { } pooled)
        {
            if (cell.SequenceEqual(pooled))
            {
                return pooled;
            }
            slot = (slot + 1) & mask;
            if (++probes == MaxProbes)
            {
                return new string(cell);
            }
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
                int slot = Hash(text) & mask;
                while (slots[slot] != null)
                {
                    slot = (slot + 1) & mask;
                }
                slots[slot] = text;
            }
        }
        _slots = slots;
    }

    /// <summary>Four characters at a time (read unaligned), then a final mix so that the low bits used for
    /// the slot depend on all of them.</summary>
    private static int Hash(ReadOnlySpan<char> text)
    {
        const ulong Multiplier = 0x9E3779B97F4A7C15;
        ulong hash = (ulong)text.Length;
        ReadOnlySpan<byte> bytes = MemoryMarshal.AsBytes(text);
        int at = 0;
        for (; at + sizeof(ulong) <= bytes.Length; at += sizeof(ulong))
        {
            hash = BitOperations.RotateLeft((hash ^ MemoryMarshal.Read<ulong>(bytes.Slice(at))) * Multiplier, 31);
        }
        for (int i = at / sizeof(char); i < text.Length; i++)
        {
            hash = BitOperations.RotateLeft((hash ^ text[i]) * Multiplier, 31);
        }
        hash ^= hash >> 33;
        hash *= Multiplier;
        return (int)(hash ^ (hash >> 29));
    }
}
