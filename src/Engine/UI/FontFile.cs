/*
 * Turns the bytes of a font file into lookup tables held in memory. Parse wraps ParseChecked,
 * which finds the requested face, reads its table directory and hands each needed table to its own
 * reader; the results go to the private constructor. Numbers in the file are big-endian and are
 * read through U16, S16 and U32, whose range checks also detect truncated data. Metrics stay in
 * the font's own units, and callers scale them to pixels.
 */
using System.Buffers.Binary;
using System.Text;

namespace Engine.UI;

/// <summary>
/// What the engine reads from a TrueType/OpenType file or collection: character map, advances, vertical
/// metrics and the face's name, plus the face as a standalone file for the rasteriser.
/// </summary>
internal sealed class FontFile
{
    private const uint CollectionTag = 0x74746366; // "ttcf"

    /// <summary>
    /// Holds no entry for glyph 0, so a failed lookup means that the face lacks the character.
    /// </summary>
    private readonly Dictionary<int, ushort> glyphs;
    private readonly ushort[] advances;

    private FontFile(byte[] faceData, string? fullName, int unitsPerEm, short ascender, short descender, short lineGap,
        Dictionary<int, ushort> glyphs, ushort[] advances)
    {
        FaceData = faceData;
        FullName = fullName;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
        this.glyphs = glyphs;
        this.advances = advances;
    }

    /// <summary>The face alone, as a plain font file (a face of a collection is copied out of it).</summary>
    public byte[] FaceData { get; }

    public string? FullName { get; }

    public int UnitsPerEm { get; }

    public short Ascender { get; }

    public short Descender { get; }

    public short LineGap { get; }

    public bool TryGetGlyph(int codepoint, out ushort glyph) => glyphs.TryGetValue(codepoint, out glyph);

    /// <summary>
    /// Glyphs past the last stored metric share its advance: with 3 advances, glyph 10 gets
    /// advances[2].
    /// </summary>
    public ushort Advance(ushort glyph) => advances.Length == 0 ? (ushort)0 : advances[Math.Min(glyph, advances.Length - 1)];

    public static FontFile Parse(byte[] data, int faceIndex)
    {
        try
        {
            return ParseChecked(data, faceIndex);
        }
        catch (Exception e) when (e is OverflowException or ArgumentOutOfRangeException { ParamName: not nameof(faceIndex) })
        {
            // Slices outside the data and checked casts that overflow end up here, so the readers
            // need no bounds tests of their own. A bad faceIndex is the caller's mistake and
            // passes through unchanged, told apart by its parameter name.
            throw new InvalidDataException("The font file is truncated or its tables point outside it.", e);
        }
    }

    private static FontFile ParseChecked(byte[] data, int faceIndex)
    {
        var faceCount = 1;
        var faceOffset = 0;
        if (U32(data, 0) == CollectionTag)
        {
            faceCount = checked((int)U32(data, 8));
            if (faceIndex < 0 || faceIndex >= faceCount)
            {
                throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, $"The collection holds {faceCount} faces.");
            }

            // Face offsets are 4 bytes each from byte 12, so face 2 has its offset at byte 20.
            faceOffset = checked((int)U32(data, 12 + (4 * faceIndex)));
        }
        else if (faceIndex != 0)
        {
            throw new ArgumentOutOfRangeException(nameof(faceIndex), faceIndex, "A single font file has only face 0.");
        }

        var tables = ReadTableDirectory(data, faceOffset);
        var head = Table(data, tables, "head");
        var hhea = Table(data, tables, "hhea");
        var ascender = S16(hhea, 4);
        var descender = S16(hhea, 6);
        // Font divides by this difference to scale sizes, so it must be positive. The descender is
        // normally negative: 1900 and -500 give 2400.
        if (ascender - descender <= 0)
        {
            throw new InvalidDataException("The font's ascender and descender leave no line height.");
        }

        // With a face count of 1 the input array itself is kept, not a copy, so it must not be
        // changed after parsing.
        return new FontFile(
            faceCount == 1 ? data : ExtractFace(data, faceOffset, tables),
            tables.ContainsKey("name") ? ReadFullName(Table(data, tables, "name")) : null,
            U16(head, 18),
            ascender,
            descender,
            S16(hhea, 8),
            ReadCharacterMap(Table(data, tables, "cmap")),
            ReadAdvances(Table(data, tables, "hmtx"), U16(hhea, 34)));
    }

    private static Dictionary<string, (int Offset, int Length)> ReadTableDirectory(byte[] data, int faceOffset)
    {
        var version = U32(data, faceOffset);
        if (version is not (0x00010000 or 0x4F54544F or 0x74727565))
        {
            throw new InvalidDataException("Not a TrueType or OpenType font.");
        }

        var count = U16(data, faceOffset + 4);
        var tables = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            // A 12-byte header precedes records of 16 bytes: tag, checksum, offset and length.
            // Table offsets count from the start of the whole file, even for a face inside a
            // collection.
            var record = faceOffset + 12 + (16 * i);
            var tag = Encoding.ASCII.GetString(data, record, 4);
            var offset = checked((int)U32(data, record + 8));
            var length = checked((int)U32(data, record + 12));
            // Added as long, because two large int values could overflow and slip under the limit.
            if (offset + (long)length > data.Length)
            {
                throw new InvalidDataException($"The font's '{tag}' table lies outside the file.");
            }

            // Refusing duplicates also keeps the number of entries equal to the number of records,
            // which ExtractFace relies on when it sizes and walks the directory.
            if (!tables.TryAdd(tag, (offset, length)))
            {
                throw new InvalidDataException($"The font lists its '{tag}' table twice.");
            }
        }

        return tables;
    }

    private static ReadOnlySpan<byte> Table(byte[] data, Dictionary<string, (int Offset, int Length)> tables, string tag) =>
        tables.TryGetValue(tag, out var table)
            ? data.AsSpan(table.Offset, table.Length)
            : throw new InvalidDataException($"The font has no '{tag}' table.");

    /// <summary>Rasterisers take one face per file, so a collection's face is copied into a file of its own.</summary>
    private static byte[] ExtractFace(byte[] data, int faceOffset, Dictionary<string, (int Offset, int Length)> tables)
    {
        var count = tables.Count;
        // Each table is padded to a multiple of 4 bytes: a length of 10 takes (10 + 3) & ~3 = 12.
        // The padding stays zero because the array starts out zeroed.
        var size = 12 + (16 * count) + tables.Values.Sum(t => (t.Length + 3) & ~3);
        var face = new byte[size];
        // The header can be copied as it is, since the new file has the same number of tables.
        data.AsSpan(faceOffset, 12).CopyTo(face);
        var position = 12 + (16 * count);
        for (var i = 0; i < count; i++)
        {
            var source = faceOffset + 12 + (16 * i);
            var record = 12 + (16 * i);
            data.AsSpan(source, 16).CopyTo(face.AsSpan(record));
            var (offset, length) = tables[Encoding.ASCII.GetString(data, source, 4)];
            data.AsSpan(offset, length).CopyTo(face.AsSpan(position));
            // The copied record still holds the offset within the collection; it must point to the
            // table's place in the new file. Tag, checksum and length stay valid.
            BinaryPrimitives.WriteUInt32BigEndian(face.AsSpan(record + 8), (uint)position);
            position += (length + 3) & ~3;
        }

        return face;
    }

    private static Dictionary<int, ushort> ReadCharacterMap(ReadOnlySpan<byte> cmap)
    {
        // Full-repertoire Unicode subtables first, then the Basic Multilingual Plane ones.
        int? best = null;
        var bestRank = int.MaxValue;
        for (var i = 0; i < U16(cmap, 2); i++)
        {
            var record = 4 + (8 * i);
            var platform = U16(cmap, record);
            var encoding = U16(cmap, record + 2);
            var offset = checked((int)U32(cmap, record + 4));
            var format = U16(cmap, offset);
            var rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 0,
                (3, 1, 4) or (0, _, 4) => 1,
                _ => int.MaxValue,
            };
            // Strictly less, so the first of several equally ranked subtables wins and unsupported
            // ones, ranked int.MaxValue, are never chosen.
            if (rank < bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }

        if (best is not { } subtable)
        {
            throw new InvalidDataException("The font has no Unicode character map.");
        }

        // Rank 0 is given only to format 12 and rank 1 only to format 4, so the rank also picks
        // the reader.
        return bestRank == 0 ? ReadSegmentedCoverage(cmap[subtable..]) : ReadSegmentToDelta(cmap[subtable..]);
    }

    private static Dictionary<int, ushort> ReadSegmentToDelta(ReadOnlySpan<byte> table)
    {
        var segments = U16(table, 6) / 2;
        var ends = 14;
        // Four parallel arrays follow each other, with 2 padding bytes after the first. For 3
        // segments, ends begin at 14, starts at 22, deltas at 28 and range offsets at 34.
        var starts = ends + (2 * segments) + 2;
        var deltas = starts + (2 * segments);
        var rangeOffsets = deltas + (2 * segments);
        var map = new Dictionary<int, ushort>();
        for (var s = 0; s < segments; s++)
        {
            int start = U16(table, starts + (2 * s));
            int end = U16(table, ends + (2 * s));
            var delta = U16(table, deltas + (2 * s));
            var rangeOffset = U16(table, rangeOffsets + (2 * s));
            // The counter is an int, so a segment ending at 0xFFFF cannot wrap it round. That last
            // value only closes the table and is not mapped.
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                ushort glyph;
                if (rangeOffset == 0)
                {
                    // The sum is taken modulo 65536, which lets a delta act as a negative number:
                    // 65 + 65507 = 65572 becomes glyph 36.
                    glyph = (ushort)(c + delta);
                }
                else
                {
                    // A range offset counts from the position of its own slot in the array, not
                    // from the start of the table.
                    var at = rangeOffsets + (2 * s) + rangeOffset + (2 * (c - start));
                    var raw = U16(table, at);
                    // A raw 0 means no glyph and must stay 0; adding the delta would turn it into
                    // a real one.
                    glyph = raw == 0 ? (ushort)0 : (ushort)(raw + delta);
                }

                if (glyph != 0)
                {
                    map[c] = glyph;
                }
            }
        }

        return map;
    }

    private static Dictionary<int, ushort> ReadSegmentedCoverage(ReadOnlySpan<byte> table)
    {
        var groups = checked((int)U32(table, 12));
        var map = new Dictionary<int, ushort>();
        for (var g = 0; g < groups; g++)
        {
            var group = 16 + (12 * g);
            var start = U32(table, group);
            // Capped at the last Unicode code point, so a damaged group cannot make the loop run
            // through the whole uint range.
            var end = Math.Min(U32(table, group + 4), 0x10FFFF);
            var glyph = U32(table, group + 8);
            // Character and glyph advance together: a group starting at 0x4E00 with glyph 100 maps
            // 0x4E05 to 105.
            for (var c = start; c <= end; c++, glyph++)
            {
                if (glyph is > 0 and <= ushort.MaxValue)
                {
                    map[(int)c] = (ushort)glyph;
                }
            }
        }

        return map;
    }

    private static ushort[] ReadAdvances(ReadOnlySpan<byte> hmtx, int metricCount)
    {
        var advances = new ushort[metricCount];
        for (var i = 0; i < metricCount; i++)
        {
            // Each entry is 4 bytes, the advance followed by a side bearing that is not needed
            // here.
            advances[i] = U16(hmtx, 4 * i);
        }

        return advances;
    }

    private static string? ReadFullName(ReadOnlySpan<byte> name)
    {
        var count = U16(name, 2);
        var strings = U16(name, 4);
        string? fallback = null;
        for (var i = 0; i < count; i++)
        {
            var record = 6 + (12 * i);
            var platform = U16(name, record);
            var nameId = U16(name, record + 6);
            var length = U16(name, record + 8);
            var text = name.Slice(strings + U16(name, record + 10), length);
            // Name 4 is the full name of the face.
            if (nameId != 4)
            {
                continue;
            }

            // These platforms store UTF-16 and win at once. Otherwise the first full name from
            // another platform is used, and with none at all the result is null and Font falls
            // back to the file name.
            if (platform is 0 or 3)
            {
                return Encoding.BigEndianUnicode.GetString(text);
            }

            fallback ??= Encoding.Latin1.GetString(text);
        }

        return fallback;
    }

    /// <summary>
    /// Slicing to the exact width throws when the value would cross the end of the data, which
    /// Parse reports as a truncated file.
    /// </summary>
    private static ushort U16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.Slice(offset, 2));

    private static short S16(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadInt16BigEndian(data.Slice(offset, 2));

    private static uint U32(ReadOnlySpan<byte> data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.Slice(offset, 4));
}
