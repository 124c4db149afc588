using System.Buffers.Text;

namespace NativeSdk.Privacy;

/// <summary>Fields of fixed bit widths written one after another, most significant bit first, then packed into bytes.</summary>
internal sealed class TcfBitWriter
{
    private readonly List<bool> bits = [];

    public int Length => bits.Count;

    public void Number(long value, int width)
    {
        if (value < 0 || value >= 1L << width)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, $"does not fit in {width} bits");
        }

        for (var bit = width - 1; bit >= 0; bit--)
        {
            bits.Add(((value >> bit) & 1) == 1);
        }
    }

    public void Flag(bool value) => bits.Add(value);

    /// <summary>Two letters A to Z, six bits each (A is 0).</summary>
    public void Letters(string twoLetters)
    {
        if (twoLetters is not { Length: 2 } || !twoLetters.All(char.IsAsciiLetterUpper))
        {
            throw new ArgumentException($"'{twoLetters}' is not two upper-case letters.", nameof(twoLetters));
        }

        Number(twoLetters[0] - 'A', 6);
        Number(twoLetters[1] - 'A', 6);
    }

    /// <summary>One bit per id from 1 to <paramref name="width"/>: set when the id is in <paramref name="ids"/>.</summary>
    public void Ids(IReadOnlySet<int> ids, int width)
    {
        if (ids.Any(id => id < 1 || id > width))
        {
            throw new ArgumentOutOfRangeException(nameof(ids), string.Join(", ", ids), $"ids run from 1 to {width}");
        }

        for (var id = 1; id <= width; id++)
        {
            bits.Add(ids.Contains(id));
        }
    }

    /// <summary>The bits in bytes (the last one filled up with zeros), as URL-safe Base64 without padding.</summary>
    public string ToBase64Url()
    {
        var bytes = new byte[(bits.Count + 7) / 8];
        for (var i = 0; i < bits.Count; i++)
        {
            if (bits[i])
            {
                bytes[i / 8] |= (byte)(0x80 >> (i % 8));
            }
        }

        return Base64Url.EncodeToString(bytes);
    }
}
