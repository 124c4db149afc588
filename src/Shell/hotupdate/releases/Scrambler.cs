using System.Numerics;
using System.Runtime.InteropServices;

namespace QUORVEX.HotUpdate;

/// <summary>XOR of a buffer with a repeating key, a vector at a time.</summary>
internal static class Scrambler
{
    public static void Apply(Span<byte> data, string key)
    {
        if (key.Length == 0)
        {
            throw new ArgumentException("The scrambling key is empty.", nameof(key));
        }

        // The key repeats every key.Length bytes; a pattern as long as a vector (a whole number of key
        // repeats) lets every vector take the same mask.
        var width = Vector<byte>.Count;
        var patternLength = width % key.Length == 0 ? width : key.Length * width;
        Span<byte> pattern = stackalloc byte[patternLength];
        for (var i = 0; i < pattern.Length; i++)
        {
            pattern[i] = (byte)key[i % key.Length];
        }

        var offset = 0;
        if (data.Length >= patternLength)
        {
            var masks = MemoryMarshal.Cast<byte, Vector<byte>>(pattern);
            var vectors = MemoryMarshal.Cast<byte, Vector<byte>>(data[..(data.Length / patternLength * patternLength)]);
            if (masks.Length == 1)
            {
                var mask = masks[0];
                for (var v = 0; v < vectors.Length; v++)
                {
                    vectors[v] ^= mask;
                }
            }
            else
            {
                for (var v = 0; v < vectors.Length; v++)
                {
                    vectors[v] ^= masks[v % masks.Length];
                }
            }

            offset = vectors.Length * width;
        }

        for (var i = offset; i < data.Length; i++)
        {
            data[i] ^= (byte)key[i % key.Length];
        }
    }
}
