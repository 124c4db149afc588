using System.Globalization;
using System.Security.Cryptography.X509Certificates;
using Engine;

namespace Player.Settings;

/// <summary>
/// How the Player runs, checked: the emulated device's facts and the shell's settings. The defaults, then
/// the settings file, then the command line. An absent value leaves the shell's built-in one.
/// </summary>
public sealed record PlayerSettings
{
    public bool Headless { get; init; }

    /// <summary>The device's private storage directory, absolute and without a trailing separator.</summary>
    public string DataDirectory { get; init; } = SettingRules.AbsolutePath(
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Numbrook"),
        Environment.CurrentDirectory);

    /// <summary>The hot-update CDN's base URL, without a trailing "/".</summary>
    public string? CdnUrl { get; init; }

    /// <summary>The CDN configuration service's base URL, without a trailing "/".</summary>
    public string? ConfigServiceUrl { get; init; }

    /// <summary>The local development server's base URL, without a trailing "/"; the roll-out table is the file of that name at its root.</summary>
    public string? LocalServerUrl { get; init; }

    /// <summary>Developer mode: the roll-out table and the assemblies come from the local development server.</summary>
    public bool LocalDebug { get; init; }

    /// <summary>How the roll-out table is fetched: 1 through the download service, anything else through the configuration service.</summary>
    public int? ConfigDownloadMode { get; init; }

    /// <summary>The system language; the OS locale's when absent.</summary>
    public SystemLanguage? Language { get; init; }

    /// <summary>The current culture; the OS locale's when absent.</summary>
    public CultureInfo? Region { get; init; }

    public string? DeviceId { get; init; }

    /// <summary>The analytics collector's base URL; none: analytics stay on the device (the default run sends them to its own server).</summary>
    public string? CollectorUrl { get; init; }

    /// <summary>The one CA an HTTPS collector's certificate is checked against; none: the system's trusted CAs.</summary>
    public X509Certificate2? CollectorCa { get; init; }

    /// <summary>Quit this many seconds after the game's entry method returned.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>Seconds of drawn frames after which a release on probation is healthy; the shell's default when absent.</summary>
    public double? HealthWindowSeconds { get; init; }

    /// <summary>Failed starts in a row after which a release on probation is rolled back; the shell's default when absent.</summary>
    public int? FailedStartsToRollBack { get; init; }

    /// <summary>Seconds without a drawn frame after which the game counts as hung; the shell's default when absent.</summary>
    public double? HangSeconds { get; init; }

    /// <summary>A PNG of the window's frame on which the exit time ran out (window runs only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The key of the packaged and served assembly files; the build's key when absent.</summary>
    public string? DllKey { get; init; }

    /// <summary>The tester devices' identifiers; the built-in list when absent.</summary>
    public string[]? WhiteList { get; init; }

    /// <summary>The publisher's public key (PEM) that roll-out tables must be signed with; none: tables are taken unsigned.</summary>
    public string? TablePublicKey { get; init; }

    /// <summary>The native SDK version the device reports as installed.</summary>
    public string? SdkVersion { get; init; }

    /// <summary>Whether the device reports a network connection; the host's own state when absent.</summary>
    public bool? NetworkConnected { get; init; }

    /// <summary>Whether the device starts signed in to the social log-in; remembered from earlier runs when absent.</summary>
    public bool? FacebookLoggedIn { get; init; }

    /// <summary>Whether the device starts signed in to the games service; remembered from earlier runs when absent.</summary>
    public bool? GoogleLoggedIn { get; init; }

    /// <summary>The address the privacy page's "Contact us" and the deletion mail go to.</summary>
    public string? PrivacyContactAddress { get; init; }

    /// <summary>The game's name, under which its cloud files are kept.</summary>
    public string? GameName { get; init; }

    /// <summary>The consent dialog's CMP id, CMP version and vendor-list version, written into its consent strings.</summary>
    public int? ConsentCmpId { get; init; }

    public int? ConsentCmpVersion { get; init; }

    public int? ConsentVendorListVersion { get; init; }
}
