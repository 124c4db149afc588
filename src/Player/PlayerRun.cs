/*
 * Carries one run from settings to exit code. Run settles the locale, fills the static
 * HotUpdateInfo values, starts the engine host and registers the device, then loads the launch
 * scene and stays in the frame loop until it ends. The order matters: the shell's settings and the
 * device are in place before the scene is loaded.
 */
using System.Globalization;
using Engine;
using Engine.Desktop;
using Engine.UI;
using NativeSdk;
using QUORVEX.HotUpdate;

namespace Player;

/// <summary>One run of the Player: the emulated device, the shell's settings, the launch scene and the loop.</summary>
public static class PlayerRun
{
    public static int Run(PlayerSettings settings)
    {
        // Comes first so that an unknown language or region fails before any shell setting changes
        // or the engine starts.
        var (language, culture) = DeviceLocale(settings);
        ApplyShellSettings(settings);
        var packagedAssets = Path.Combine(AppContext.BaseDirectory, "PackagedAssets");
        EngineHost.Start(new HostOptions
        {
            Platform = "Android",
            SystemLanguage = language,
            Culture = culture,
            PersistentDataPath = settings.DataDirectory,
            PackagedAssetsPath = packagedAssets,
            DataPath = AppContext.BaseDirectory,
        });
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = settings.DataDirectory, DeviceId = settings.DeviceId });
        Log.Info($"Numbrook on an emulated Android device: language {language}, culture {(culture.Name.Length == 0 ? "invariant" : culture.Name)}, storage {settings.DataDirectory}");

        // Declared outside the try block, so the fonts are disposed only after the finally block
        // has disposed the backend.
        using var fonts = SystemFonts.Load(language);
        Font.Default = fonts;
        var backend = Backends.Create(settings);
        try
        {
            // Stays null without a screenshot path or in a headless run. The type test needs the
            // bare backend, which is why the tracing wrapper is added only in the call to the
            // loop.
            Action? capture = settings.ScreenshotPath is { } shot && backend is WindowBackend window ? () => window.CaptureNextFrame(shot) : null;
            SceneManager.Register(LaunchScene.Name, () => LaunchScene.Build(settings, capture));
            SceneManager.LoadScene(LaunchScene.Name);
            FrameLoop.Run(LaunchTrace.Enabled ? new TracedBackend(backend) : backend);
        }
        finally
        {
            (backend as IDisposable)?.Dispose();
        }

        return 0;
    }

    /// <summary>
    /// A null setting leaves the value HotUpdateInfo already has.
    /// </summary>
    private static void ApplyShellSettings(PlayerSettings settings)
    {
        if (settings.CdnUrl is { } cdn)
        {
            HotUpdateInfo.CdnBaseUrl = cdn;
        }

        if (settings.LocalConfigUrl is { } local)
        {
            HotUpdateInfo.LocalConfigUrl = local;
        }

        if (settings.DllKey is { } key)
        {
            HotUpdateInfo.DllEncryptKey = key.Length == 16 ? key : throw new ArgumentException("The assembly key must be 16 characters long.");
        }

        if (settings.WhiteList is { } whiteList)
        {
            HotUpdateInfo.WhiteListEntries = whiteList;
        }
    }

    private static (SystemLanguage Language, CultureInfo Culture) DeviceLocale(PlayerSettings settings)
    {
        var (osLanguage, osCulture) = DesktopLocale.Detect();
        // TryParse also accepts numbers, even ones that match no language, so IsDefined is needed
        // to refuse those. Case is ignored: 'german' gives German.
        var language = settings.Language is null ? osLanguage
            : Enum.TryParse<SystemLanguage>(settings.Language, ignoreCase: true, out var named) && Enum.IsDefined(named) ? named
            : throw new ArgumentException($"Unknown language '{settings.Language}'; use a name such as English, German or ChineseTraditional.");
        CultureInfo culture;
        try
        {
            // Without predefinedOnly, a well-formed but made-up name could yield a culture instead
            // of the exception caught below.
            culture = settings.Region is null ? osCulture : CultureInfo.GetCultureInfo(settings.Region, predefinedOnly: true);
        }
        catch (CultureNotFoundException)
        {
            throw new ArgumentException($"Unknown region '{settings.Region}'; use a culture name such as en-GB.");
        }

        return (language, culture);
    }
}
