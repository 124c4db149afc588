namespace QUORVEX.HotUpdate;

/// <summary>Fingerprints, scrambling and the base locations of the pipeline's files.</summary>
public partial class HotUpdateManager
{
    /// <summary>SHA-512 of the bytes as 128 lower-case hexadecimal digits.</summary>
    public static string GetSHA(byte[] inputBytes) => Fingerprint.Of(inputBytes);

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

    /// <summary>The folder of the shell's own records, apart from the private storage the game's data calls reach.</summary>
    internal static string GetShellRecordsPath() => getAndroidJavaClass()!.CallStatic<string>("GShRPth");

    public static string GetStreammingAssetPath() => Engine.Application.PackagedAssetsPath + "/";
}
