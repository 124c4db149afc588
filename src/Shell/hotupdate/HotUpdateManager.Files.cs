using System.Security.Cryptography;

namespace QUORVEX.HotUpdate;

/// <summary>Fingerprints, scrambling and the two base locations of the pipeline's files.</summary>
public partial class HotUpdateManager
{
    /// <summary>SHA-512 of the bytes as 128 lower-case hexadecimal digits.</summary>
    public static string GetSHA(byte[] inputBytes)
    {
        ArgumentNullException.ThrowIfNull(inputBytes);
        return Convert.ToHexStringLower(SHA512.HashData(inputBytes));
    }

    /// <summary>Whether the text has the form of a fingerprint, so it is safe as a file name too.</summary>
    internal static bool IsFingerprint(string text) => text.Length == 128 && text.All(char.IsAsciiHexDigitLower);

    /// <summary>XOR with the repeating 16-character key; its own inverse. Works in place unless a copy is asked for.</summary>
    public static byte[] Encrypt(byte[] data, bool isNeedCopy)
    {
        ArgumentNullException.ThrowIfNull(data);
        var target = isNeedCopy ? (byte[])data.Clone() : data;
        Scrambler.Apply(target, HotUpdateInfo.DllEncryptKey);
        return target;
    }

    /// <summary>The private storage directory, as the device reports it.</summary>
    public static string GetInternalPath() => getAndroidJavaClass()!.CallStatic<string>("GInPth");

    public static string GetStreammingAssetPath() => Engine.Application.PackagedAssetsPath + "/";
}
