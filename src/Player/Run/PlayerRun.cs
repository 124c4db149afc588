using System.Globalization;
using CDNConfig;
using Engine;
using Engine.Desktop.Fonts;
using Engine.Desktop.Locale;
using Engine.Desktop.Window;
using NativeSdk;
using NativeSdk.Upload;
using Player.Settings;
using QUORVEX;
using QUORVEX.HotUpdate;

namespace Player.Run;

/// <summary>One run of the Player: the emulated device, the shell's settings, the launch scene and the loop.</summary>
public static class PlayerRun
{
    /// <summary>Runs until the game quits or the window closes; the exit code is the one the run quit with.</summary>
    public static int Run(PlayerSettings settings)
    {
        ScreenshotTarget.Check(settings);
        DataDirectory.Prepare(settings.DataDirectory);
        using var window = Backends.OpenWindow(settings);
        var (language, culture) = DeviceLocale(settings);
        ApplyShellSettings(settings);
        EngineHost.Start(new HostOptions
        {
            Platform = "Android",
            SystemLanguage = language,
            Culture = culture,
            PersistentDataPath = settings.DataDirectory,
            PackagedAssetsPath = Path.Combine(AppContext.BaseDirectory, "PackagedAssets"),
            DataPath = AppContext.BaseDirectory,
            UrlOpenFailed = DesktopDevice.ShowUnopenedAddress,
        });

        // The system font look-up takes a while; it runs beside the logo, and the first text waits for it.
        var fonts = Task.Run(() => SystemFonts.Load(language));
        var device = new DeviceProfile
        {
            StorageDirectory = settings.DataDirectory,
            DeviceId = settings.DeviceId,
            SdkVersion = settings.SdkVersion ?? DeviceProfile.DefaultSdkVersion,
            NetworkConnected = settings.NetworkConnected,
            FacebookLoggedIn = settings.FacebookLoggedIn,
            GoogleLoggedIn = settings.GoogleLoggedIn,
            HasWindow = window is not null,
            ScreenWidth = LaunchScene.Width,
            ScreenHeight = LaunchScene.Height,
            Clipboard = window is null ? null : WindowClipboard.SetText,
            ConsentCmpId = settings.ConsentCmpId ?? DeviceProfile.DefaultConsentCmpId,
            ConsentCmpVersion = settings.ConsentCmpVersion ?? DeviceProfile.DefaultConsentCmpVersion,
            ConsentVendorListVersion = settings.ConsentVendorListVersion ?? DeviceProfile.DefaultConsentVendorListVersion,
        };
        DesktopDevice.Register(device);
        Log.Info($"Numbrook on an emulated Android device: language {language}, culture {(culture.Name.Length == 0 ? "invariant" : culture.Name)}, storage {HotUpdateManager.GetInternalPath()}");

        using var cdn = settings.CdnUrl is null ? EmbeddedCdn.Start(AppContext.BaseDirectory, settings) : null;

        // Disposed before the server: the run's last events are sent while it still listens.
        using var uploads = (settings.CollectorUrl ?? cdn?.CollectorUrl) is { } collector ? AnalyticsUploader.Start(device, new UploadSettings(collector)) : null;
        try
        {
            Action? capture = settings.ScreenshotPath is { } shot && window is not null ? () => window.CaptureNextFrame(shot) : null;
            SceneManager.Register(LaunchScene.Name, () => LaunchScene.Build(settings, fonts, capture));
            SceneManager.LoadScene(LaunchScene.Name);
            var backend = Backends.For(window);
            using var signals = new QuitSignals();
            FrameLoop.Run(LaunchTrace.Enabled ? new TracedBackend(backend) : backend);
        }
        finally
        {
            if (fonts.IsCompletedSuccessfully)
            {
                fonts.Result?.Dispose();
            }
        }

        return Application.ExitCode;
    }

    /// <summary>The shell starts from its built-in settings, then takes the ones given.</summary>
    private static void ApplyShellSettings(PlayerSettings settings)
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

    private static (SystemLanguage Language, CultureInfo Culture) DeviceLocale(PlayerSettings settings)
    {
        var (osLanguage, osCulture) = DesktopLocale.Detect();
        return (settings.Language ?? osLanguage, settings.Region ?? osCulture);
    }
}
