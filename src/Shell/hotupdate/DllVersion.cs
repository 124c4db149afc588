using System.Reflection;
using Engine;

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
        StoredFiles.Try(() => PromoteBackUp(internalPath), "the next-use copy of " + dllName + " stays waiting, it could not be promoted");
    }

    /// <summary>Reads the packaged copy with a plain file read, still scrambled.</summary>
    public void LoadPackageDll() => dllBytes = File.ReadAllBytes(PackagedPath());

    /// <summary>Where the packaged copy of this assembly lies.</summary>
    internal string PackagedPath() => HotUpdateManager.GetStreammingAssetPath() + dllName + "_" + dllVersion + ".dll.bytes";

    private void PromoteBackUp(string internalPath)
    {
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
                if (HotUpdateManager.GetSHA(bytes) == fingerprint && !BadReleases.IsBad(fingerprint))
                {
                    HealthyCopy.KeepBeforeReplacing(this);

                    // Each file is renamed into place whole and the next-use key goes last, so another launch
                    // that finds the key gone also finds the new pair complete.
                    SafeFile.WriteAllBytes(internalPath + "/" + GetFullFileName(), bytes);
                    SafeFile.WriteAllBytes(internalPath + "/" + GetLocalSaveKey(), KeyFile.Encoding.GetBytes(keyText));
                    File.Delete(backUpKey);
                    Log.Info("Hotupdate转移NextUse成功:" + dllName);
                    return;
                }
            }
        }

        File.Delete(backUpKey);
    }
}
