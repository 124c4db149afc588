using System.Text;

namespace GameFrameWork;

/// <summary>
/// Texts to RC4 cipher texts written as Base64 or upper-case hexadecimal, and back. Key, encoding and mode
/// are fixed at construction and no cipher state outlives a call, so one instance serves several threads.
/// </summary>
public class CryptoRf
{
    /// <summary>The key of calls that give none: 15 printable ASCII characters. A setting; texts decrypt only under the key they were encrypted with.</summary>
    public static string DefaultKey = "nB0rk#R4x!7qLm2";

    private const int StateLength = 256;

    public CryptoRf()
    {
        if (DefaultKey is not { Length: 15 } key || !key.All(c => c is >= '!' and <= '~'))
        {
            throw new ArgumentException($"{nameof(CryptoRf)}.{nameof(DefaultKey)} must be 15 printable ASCII characters.");
        }

        Key = key;
        encoding = Encoding.UTF8;
        encoderMode = EncoderMode.Base64Encoder;
    }

    public enum EncoderMode
    {
        Base64Encoder = 0,
        HexEncoder = 1,
    }

    private string Key { get; set; }

    private Encoding encoding { get; set; }

    private EncoderMode encoderMode { get; set; }

    public string Encrypt(string? data) => Encrypt(data, Key, encoderMode);

    public string Decrypt(string? data) => Decrypt(data, Key, encoderMode);

    public string Encrypt(string? data, string? key) => Encrypt(data, key, encoderMode);

    public string Decrypt(string? data, string? key) => Decrypt(data, key, encoderMode);

    public string Encrypt(string? data, string? key, EncoderMode em)
    {
        if (string.IsNullOrEmpty(data))
        {
            return string.Empty;
        }

        var cipher = Encrypt(encoding.GetBytes(data), encoding.GetBytes(string.IsNullOrEmpty(key) ? Key : key))!;
        return em == EncoderMode.Base64Encoder ? Convert.ToBase64String(cipher) : ByteToHex(cipher);
    }

    public string Decrypt(string? data, string? key, EncoderMode em)
    {
        if (string.IsNullOrEmpty(data))
        {
            return string.Empty;
        }

        var cipher = em == EncoderMode.Base64Encoder
            ? Convert.FromBase64String(data)
            : HexToByte(data) ?? throw new ArgumentException("The cipher text is not upper-case hexadecimal text of even length.", nameof(data));
        return encoding.GetString(Decrypt(cipher, encoding.GetBytes(string.IsNullOrEmpty(key) ? Key : key))!);
    }

    private static byte[]? Encrypt(byte[]? data, byte[]? key)
    {
        if (data is null || key is null)
        {
            return null;
        }

        var s = GetKey(key, StateLength);
        var output = new byte[data.Length];
        int i = 0, j = 0;
        for (var n = 0; n < data.Length; n++)
        {
            i = (i + 1) & 0xFF;
            j = (j + s[i]) & 0xFF;
            (s[i], s[j]) = (s[j], s[i]);
            output[n] = (byte)(data[n] ^ s[(s[i] + s[j]) & 0xFF]);
        }

        return output;
    }

    // RC4 is its own inverse.
    private static byte[]? Decrypt(byte[]? data, byte[]? key) => Encrypt(data, key);

    /// <summary>The RC4 key schedule over a state of <paramref name="kLen"/> bytes.</summary>
    private static byte[] GetKey(byte[] pass, int kLen)
    {
        var s = new byte[kLen];
        for (var i = 0; i < kLen; i++)
        {
            s[i] = (byte)i;
        }

        for (int i = 0, j = 0; i < kLen; i++)
        {
            j = (j + s[i] + pass[i % pass.Length]) % kLen;
            (s[i], s[j]) = (s[j], s[i]);
        }

        return s;
    }

    private static string ByteToHex(byte[] bytes) => Convert.ToHexString(bytes);

    /// <summary>The bytes of upper-case hexadecimal text of even, non-zero length; none for any other text.</summary>
    private static byte[]? HexToByte(string hex) =>
        hex.Length > 0 && hex.Length % 2 == 0 && hex.All(c => c is >= '0' and <= '9' or >= 'A' and <= 'F')
            ? Convert.FromHexString(hex)
            : null;
}
