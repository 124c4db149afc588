namespace Shell.Tests.Privacy;

/// <summary>Consent strings made from bits by hand: a background of one bit value, some positions flipped.</summary>
public static class BitPattern
{
    /// <summary>264 bits, the length of a core segment without vendors (padded to whole bytes).</summary>
    public const int CoreLength = 264;

    public static string Bits(char background, int length, IEnumerable<int> flipped)
    {
        var bits = Enumerable.Repeat(background, length).ToArray();
        foreach (var position in flipped)
        {
            bits[position] = background == '0' ? '1' : '0';
        }

        return new string(bits);
    }

    /// <summary>The bits as URL-safe Base64 without padding, as a consent string's core segment is written.</summary>
    public static string ToBase64Url(string bits)
    {
        var bytes = new byte[bits.Length / 8];
        for (var i = 0; i < bytes.Length; i++)
        {
            bytes[i] = Convert.ToByte(bits.Substring(i * 8, 8), 2);
        }

        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }
}
