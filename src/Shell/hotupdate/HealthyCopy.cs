namespace QUORVEX.HotUpdate;

/// <summary>
/// The last release that proved healthy, kept beside the stored copy while a newer one is on probation, so a
/// roll-back goes back to it rather than to the packaged copy. Never more than this one copy is kept.
/// </summary>
internal static class HealthyCopy
{
    public static string FilePath(DllVersion dll) => HotUpdateManager.GetInternalPath() + "/Release_Healthy_" + dll.dllName + ".dll.bytes";

    public static string KeyPath(DllVersion dll) => HotUpdateManager.GetInternalPath() + "/QVHOT_Healthy_Release_" + dll.dllName;

    /// <summary>Before a newer release replaces the stored copy: when the stored copy is the healthy one, it is kept.</summary>
    public static void KeepBeforeReplacing(DllVersion dll)
    {
        var healthy = ProbationRecord.Read(dll).Healthy;
        if (healthy.Length == 0)
        {
            return;
        }

        var internalPath = HotUpdateManager.GetInternalPath();
        if (Read(dll, internalPath + "/" + dll.GetLocalSaveKey(), internalPath + "/" + dll.GetFullFileName()) is { } stored && stored.Fingerprint == healthy)
        {
            HotUpdateManager.StoreRelease(FilePath(dll), KeyPath(dll), stored.Bytes, dll.dllVersion, healthy);
        }
    }

    /// <summary>
    /// Puts the kept copy back as the stored copy when its key file vouches for it and it is the given release,
    /// and returns the stored copy as read back; none: the packaged copy is the one left. The kept copy is
    /// removed either way: back in place, or not to be trusted.
    /// </summary>
    public static (byte[] Bytes, string Fingerprint)? PutBack(DllVersion dll, string healthy)
    {
        var internalPath = HotUpdateManager.GetInternalPath();
        var keyPath = internalPath + "/" + dll.GetLocalSaveKey();
        var filePath = internalPath + "/" + dll.GetFullFileName();
        var restored = Kept(dll, healthy) is { } kept && HotUpdateManager.StoreRelease(filePath, keyPath, kept.Bytes, dll.dllVersion, healthy);
        Drop(dll);
        return restored && Read(dll, keyPath, filePath) is { } stored && stored.Fingerprint == healthy ? stored : null;
    }

    /// <summary>The kept copy, when its key file vouches for it and it is the given release; it stays where it is.</summary>
    public static (byte[] Bytes, string Fingerprint)? Kept(DllVersion dll, string healthy) =>
        healthy.Length > 0 && Read(dll, KeyPath(dll), FilePath(dll)) is { } kept && kept.Fingerprint == healthy ? kept : null;

    /// <summary>Removes a kept copy whose key file names another release than the last healthy one, or that has no key file.</summary>
    public static void DropUnless(DllVersion dll, string healthy)
    {
        var keyPath = KeyPath(dll);
        var stale = false;
        StoredFiles.Try(() => stale = File.Exists(keyPath) && !(KeyFile.TryParse(File.ReadAllText(keyPath), dll.dllVersion, out var kept) && kept == healthy), "the healthy copy of " + dll.dllName + " cannot be read");
        if (stale || (!File.Exists(keyPath) && File.Exists(FilePath(dll))))
        {
            Drop(dll);
        }
    }

    /// <summary>Removes the kept copy, key first, so a half-removed copy is never vouched for.</summary>
    public static void Drop(DllVersion dll) =>
        StoredFiles.Try(
            () =>
            {
                File.Delete(KeyPath(dll));
                File.Delete(FilePath(dll));
            },
            "the older healthy copy of " + dll.dllName + " could not be removed");

    private static (byte[] Bytes, string Fingerprint)? Read(DllVersion dll, string keyPath, string filePath) =>
        HotUpdateManager.TryReadStoredCopy(dll, keyPath, filePath, "the copy at " + filePath + " cannot be read");
}
