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
        if (settings.ConfigDownloadMode is { } mode)
        {
            HotUpdateInfo.ConfigDownloadMode = mode;
        }

        if (settings.CdnUrl is { } cdn)
        {
            HotUpdateInfo.CdnBaseUrl = cdn;
        }

        if (settings.ConfigServiceUrl is { } service)
        {
            CDNConfigHelper.ServerUrlCloudFront = service;
        }

        if (settings.LocalServerUrl is { } local)
        {
            HotUpdateInfo.LocalConfigUrl = local + "/" + HotUpdateInfo.ConfigUrl;
        }

        if (settings.DllKey is { } key)
        {
            HotUpdateInfo.DllEncryptKey = key;
        }

        if (settings.WhiteList is { } whiteList)
        {
            HotUpdateInfo.WhiteListEntries = whiteList;
        }

        HotUpdateInfo.TablePublicKey = settings.TablePublicKey;
        if (settings.HealthWindowSeconds is { } window)
        {
            ProbationSettings.HealthWindowSeconds = window;
        }

        if (settings.FailedStartsToRollBack is { } failedStarts)
        {
            ProbationSettings.FailedStartsToRollBack = failedStarts;
        }

        if (settings.HangSeconds is { } hang)
        {
            ProbationSettings.HangSeconds = hang;
        }

        if (settings.PrivacyContactAddress is { } contact)
        {
            PrivacyWebViewTools.PrivacySettings.PrivacyContactAddress = contact;
        }

        if (settings.GameName is { } game)
        {
            MyCloudSync.CS_ConfigTable.cs_gameName = game;
        }
    }
}
