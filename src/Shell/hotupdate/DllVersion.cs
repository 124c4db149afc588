using System.Reflection;
using System.Text;

namespace QUORVEX.HotUpdate;

/// <summary>One hot-update assembly: its name, built-in version, the image to load and where it came from.</summary>
public class DllVersion
{
    public string dllName;
    public int dllVersion;
    public string? AssetPath;

    /// <summary>1 when start-up chose the verified stored copy, 0 for the packaged copy.</summary>
    public int chooseState;

    /// <summary>The unscrambled image that will be loaded.</summary>
    public byte[]? dllBytes;

    /// <summary>Fingerprint of the scrambled file whose image is in <see cref="dllBytes"/>.</summary>
    public string? useSHA;

    public Assembly? assembly;

    public DllVersion(string _dllName, int _dllVersion, string? _assetPath)
    {
        dllName = _dllName;
        dllVersion = _dllVersion;
        AssetPath = _assetPath;
    }

    public string GetFullFileName() => "Release_" + dllName + ".dll.bytes";

    public string GetFullFileBackUpName() => "Release_" + "BackUp_" + dllName + ".dll.bytes";

    public string GetLocalSaveKey() => "QVHOT_" + "Release_" + dllName;

    public string GetLocalSaveBackUpKey() => "QVHOT_Back_" + "Release_" + dllName;

    /// <summary>Promotes a verified next-use copy to the stored copy; any defect drops the next-use key.</summary>
    public void TransformBackUpDll()
    {
        var internalPath = HotUpdateManager.GetInternalPath();
        var backUpKey = internalPath + "/" + GetLocalSaveBackUpKey();
        if (!File.Exists(backUpKey))
        {
            return;
        }

        var keyText = File.ReadAllText(backUpKey);
        if (keyText.Length == 0)
        {
            return;
        }

        if (KeyFile.TryParse(keyText, dllVersion, out var fingerprint))
        {
            var backUpFile = internalPath + "/" + GetFullFileBackUpName();
            if (File.Exists(backUpFile))
            {
                var bytes = File.ReadAllBytes(backUpFile);
                if (HotUpdateManager.GetSHA(bytes) == fingerprint)
                {
                    ReplaceFile(internalPath + "/" + GetFullFileName(), bytes);
                    ReplaceFile(internalPath + "/" + GetLocalSaveKey(), KeyFile.Encoding.GetBytes(keyText));
                    File.Delete(backUpKey);
                    Engine.Log.Info("Hotupdate转移NextUse成功:" + dllName);
                    return;
                }
            }
        }

        File.Delete(backUpKey);
    }

    /// <summary>Reads the packaged copy with a plain file read, still scrambled.</summary>
    public void LoadPackageDll() =>
        dllBytes = File.ReadAllBytes(HotUpdateManager.GetStreammingAssetPath() + dllName + "_" + dllVersion + ".dll.bytes");

    private static void ReplaceFile(string path, byte[] bytes)
    {
        if (File.Exists(path))
        {
            File.Delete(path);
        }

        File.WriteAllBytes(path, bytes);
    }
}
