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
    public void TransformBackUpDll() => TransformBackUpDll(DeviceFiles.OfDevice(), beforeReplacing: null);

    /// <summary>As <see cref="TransformBackUpDll()"/>; <paramref name="beforeReplacing"/> runs right before the stored copy is replaced.</summary>
    internal void TransformBackUpDll(DeviceFiles files, Action? beforeReplacing) =>
        StoredFiles.Try(() => PromoteBackUp(files.NextUse(this), files.Stored(this), beforeReplacing), "the next-use copy of " + dllName + " stays waiting, it could not be promoted");

    /// <summary>Reads the packaged copy with a plain file read, still scrambled.</summary>
    public void LoadPackageDll() => dllBytes = File.ReadAllBytes(PackagedPath());

    /// <summary>Where the packaged copy of this assembly lies.</summary>
    internal string PackagedPath() => HotUpdateManager.GetStreammingAssetPath() + dllName + "_" + dllVersion + ".dll.bytes";

    private void PromoteBackUp(ReleaseSlot nextUse, ReleaseSlot stored, Action? beforeReplacing)
    {
        if (!File.Exists(nextUse.KeyPath))
        {
            return;
        }

        // A pipe there holds no key text; it goes, as a key that vouches for nothing does.
        var keyText = StoredFiles.ReadText(nextUse.KeyPath);
        if (keyText is { Length: 0 })
        {
            return;
        }

        if (keyText is not null && nextUse.ReadOrThrow(this) is { } release)
        {
            beforeReplacing?.Invoke();

            // Each file is renamed into place whole and the next-use key goes last, so another launch
            // that finds the key gone also finds the new pair complete.
            if (stored.Write(release.Bytes, keyText))
            {
                File.Delete(nextUse.KeyPath);
                Log.Info("Hotupdate转移NextUse成功:" + dllName);
            }

            return;
        }

        File.Delete(nextUse.KeyPath);
    }
}
