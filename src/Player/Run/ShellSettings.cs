using CDNConfig;
using Player.Settings;
using QUORVEX;
using QUORVEX.HotUpdate;

namespace Player.Run;

/// <summary>
/// The one writer of the shell's process-wide settings: once a run, from the Player's settings, with the
/// default run's own server already folded in.
/// </summary>
public static class ShellSettings
{
    /// <summary>The shell starts from its built-in settings, then takes the ones given.</summary>
    public static void Apply(PlayerSettings settings)
    {
        ShellState.Reset();
        HotUpdateInfo.isLocalDebug = settings.LocalDebug;
        HotUpdateInfo.ConfigDownloadMode = settings.ConfigDownloadMode ?? HotUpdateInfo.ConfigDownloadMode;
        HotUpdateInfo.CdnBaseUrl = settings.CdnUrl ?? HotUpdateInfo.CdnBaseUrl;
        CDNConfigHelper.ServerUrlCloudFront = settings.ConfigServiceUrl ?? CDNConfigHelper.ServerUrlCloudFront;
        HotUpdateInfo.LocalConfigUrl = settings.LocalServerUrl is { } local ? local + "/" + HotUpdateInfo.ConfigUrl : HotUpdateInfo.LocalConfigUrl;
        HotUpdateInfo.DllEncryptKey = settings.DllKey ?? HotUpdateInfo.DllEncryptKey;
        HotUpdateInfo.WhiteListEntries = settings.WhiteList ?? HotUpdateInfo.WhiteListEntries;
        HotUpdateInfo.TablePublicKey = settings.TablePublicKey;
        ProbationSettings.HealthWindowSeconds = settings.HealthWindowSeconds ?? ProbationSettings.HealthWindowSeconds;
        ProbationSettings.FailedStartsToRollBack = settings.FailedStartsToRollBack ?? ProbationSettings.FailedStartsToRollBack;
        ProbationSettings.HangSeconds = settings.HangSeconds ?? ProbationSettings.HangSeconds;
        PrivacyWebViewTools.PrivacySettings.PrivacyContactAddress = settings.PrivacyContactAddress ?? PrivacyWebViewTools.PrivacySettings.PrivacyContactAddress;
        MyCloudSync.CS_ConfigTable.cs_gameName = settings.GameName ?? MyCloudSync.CS_ConfigTable.cs_gameName;
    }
}
