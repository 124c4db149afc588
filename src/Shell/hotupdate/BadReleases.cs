using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>Fingerprints of releases that failed to start on this device, kept in the stored settings; they are never used again.</summary>
public static class BadReleases
{
    /// <summary>Stored setting holding the fingerprints, each followed by "|".</summary>
    public const string SaveKey = "HotUpdateBadRelease";

    public static bool IsBad(string fingerprint) =>
        StoredSettings.GetString(SaveKey).Split('|', StringSplitOptions.RemoveEmptyEntries).Contains(fingerprint, StringComparer.Ordinal);

    /// <summary>Remembers a release as bad and saves the settings at once, so a crash later in this run cannot forget it.</summary>
    public static void Remember(string fingerprint)
    {
        if (!HotUpdateManager.IsFingerprint(fingerprint))
        {
            throw new ArgumentException("Not a release fingerprint: " + fingerprint, nameof(fingerprint));
        }

        if (IsBad(fingerprint))
        {
            return;
        }

        StoredSettings.SetString(SaveKey, StoredSettings.GetString(SaveKey) + fingerprint + "|");
        try
        {
            StoredSettings.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("HotUpdate: the stored settings could not be saved now, they are saved again at exit: " + e.Message);
        }
    }
}
