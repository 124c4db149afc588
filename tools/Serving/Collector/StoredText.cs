namespace Numbrook.Serving.Collector;

/// <summary>
/// A JSON string of ASCII text put in the form the stored lines write it, straight from its escaped form in the
/// device line: the same bytes the collector's JSON writer makes of the unescaped text, without unescaping it.
/// Quotes and backslashes escaped as \" and \\, the short escapes of control characters kept, other control
/// characters and DEL as uppercase \u00XX, every other character as itself (so \u0022, \/, \u003C become ", /, &lt;).
/// </summary>
internal static class StoredText
{
    private static ReadOnlySpan<byte> Hex => "0123456789ABCDEF"u8;

    /// <summary>
    /// Writes the string <paramref name="escaped"/> (its bytes between the quotes, valid JSON) quoted into
    /// <paramref name="destination"/>, which holds at least two bytes more than it; the bytes written, and the
    /// characters the text holds. False for text beyond ASCII, which is left to the writer and its encoder.
    /// </summary>
    public static bool TryWriteAscii(ReadOnlySpan<byte> escaped, Span<byte> destination, out int written, out int characters)
    {
        written = characters = 0;
        if (escaped.IndexOfAnyExceptInRange((byte)0x20, (byte)0x7E) >= 0)
        {
            return false;
        }

        var to = 0;
        destination[to++] = (byte)'"';
        for (var from = 0; from < escaped.Length;)
        {
            // A run without escapes is copied whole.
            var run = escaped[from..].IndexOf((byte)'\\');
            var plain = run < 0 ? escaped[from..] : escaped.Slice(from, run);
            plain.CopyTo(destination[to..]);
            (from, to, characters) = (from + plain.Length, to + plain.Length, characters + plain.Length);
            if (from == escaped.Length)
            {
                break;
            }

            int c = escaped[from + 1] switch
            {
                (byte)'u' => (HexDigit(escaped[from + 2]) << 12) | (HexDigit(escaped[from + 3]) << 8) | (HexDigit(escaped[from + 4]) << 4) | HexDigit(escaped[from + 5]),
                (byte)'b' => '\b',
                (byte)'f' => '\f',
                (byte)'n' => '\n',
                (byte)'r' => '\r',
                (byte)'t' => '\t',
                var itself => itself,
            };
            if (c > 0x7F)
            {
                return false;
            }

            from += escaped[from + 1] == 'u' ? 6 : 2;
            to += Write((byte)c, destination[to..]);
            characters++;
        }

        destination[to++] = (byte)'"';
        written = to;
        return true;
    }

    /// <summary>The value of a hex digit the JSON reader has checked already.</summary>
    private static int HexDigit(byte digit) => digit <= '9' ? digit - '0' : (digit | 0x20) - 'a' + 10;

    private static int Write(byte c, Span<byte> destination)
    {
        switch (c)
        {
            case (byte)'"' or (byte)'\\':
                destination[0] = (byte)'\\';
                destination[1] = c;
                return 2;
            case >= 0x20 and < 0x7F:
                destination[0] = c;
                return 1;
            case (byte)'\b' or (byte)'\f' or (byte)'\n' or (byte)'\r' or (byte)'\t':
                destination[0] = (byte)'\\';
                destination[1] = c switch { (byte)'\b' => (byte)'b', (byte)'\f' => (byte)'f', (byte)'\n' => (byte)'n', (byte)'\r' => (byte)'r', _ => (byte)'t' };
                return 2;
            default:
                "\\u00"u8.CopyTo(destination);
                destination[4] = Hex[c >> 4];
                destination[5] = Hex[c & 0xF];
                return 6;
        }
    }
}
