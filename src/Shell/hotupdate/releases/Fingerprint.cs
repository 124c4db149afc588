using System.Security.Cryptography;

namespace QUORVEX.HotUpdate;

/// <summary>A release's fingerprint: SHA-512 of its scrambled file as 128 lower-case hexadecimal digits.</summary>
internal static class Fingerprint
{
    public static string Of(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return Convert.ToHexStringLower(SHA512.HashData(bytes));
    }

    /// <summary>Whether the text has the form of a fingerprint, so it is safe as a file name too.</summary>
    public static bool IsValid(string text) => text.Length == 128 && text.All(char.IsAsciiHexDigitLower);
}
