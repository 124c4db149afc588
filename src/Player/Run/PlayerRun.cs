using System.Globalization;
using Engine;
using Engine.Desktop.Fonts;
using Engine.Desktop.Locale;
using Engine.Desktop.Window;
using NativeSdk;
using NativeSdk.Upload;
using Player.Settings;
using QUORVEX.HotUpdate;

namespace Player.Run;

/// <summary>One run of the Player: the emulated device, its own CDN in the default run, the shell's settings, the launch scene and the loop.</summary>
public static class PlayerRun
{
    /// <summary>Runs until the game quits or the window closes; the exit code is the one the run quit with.</summary>
    public static int Run(PlayerSettings settings)
    {
        ScreenshotTarget.Check(settings);
        DataDirectory.Prepare(settings.DataDirectory);
        using var window = Backends.OpenWindow(settings);
        var (language, culture) = DeviceLocale(settings);
        EngineHost.Start(new HostOptions
        {
            Platform = "Android",
            SystemLanguage = language,
            Culture = culture,
            PersistentDataPath = settings.DataDirectory,
            PackagedAssetsPath = Path.Combine(AppContext.BaseDirectory, "PackagedAssets"),
            DataPath = AppContext.BaseDirectory,
            UrlOpenFailed = DesktopDevice.ShowUnopenedAddress,
            CapturesFatalOutput = true,
        });

        // The system font look-up takes a while; it runs beside the logo, and the first text waits for it.
        var fonts = Task.Run(() => SystemFonts.Load(language));

        // Likewise the HTTP stack the roll-out table's fetch will use once the logo has gone.
        _ = Task.Run(GameFrameWork.HttpWarmUp.RunAsync);

        // The default run serves its own release; the shell is pointed at it with the rest of its settings, before any of it runs.
        using var cdn = settings.CdnUrl is null ? EmbeddedCdn.Start(AppContext.BaseDirectory, settings.DataDirectory) : null;
        settings = cdn?.Fill(settings) ?? settings;
        ShellSettings.Apply(settings);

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

        // Disposed before the server: the run's last events are sent while it still listens.
        using var uploads = settings.CollectorUrl is { } collector ? AnalyticsUploader.Start(device, new UploadSettings(collector) { CollectorCa = settings.CollectorCa }) : null;
        if (settings.CollectorUrl is null)
        {
            cdn?.SendAnalytics(device);
        }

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

    private static (SystemLanguage Language, CultureInfo Culture) DeviceLocale(PlayerSettings settings)
    {
        var (osLanguage, osCulture) = DesktopLocale.Detect();
        return (settings.Language ?? osLanguage, settings.Region ?? osCulture);
    }
}
