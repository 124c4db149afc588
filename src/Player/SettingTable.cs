/*
 * Maps each setting's name and command-line option to a function that takes the settings so far
 * and returns a copy with one property replaced. A switch entry receives a bool, a value entry one
 * text and a folder, and a list entry several texts; text passes through SettingRules before it is
 * stored. Nothing is changed in place, so a caller must carry each returned copy into the next
 * call. Properties nobody sets keep their earlier value, and the run later fills many that are
 * still null, as ShellSettings.Apply does with the shell's built-in values.
 */
using System.Globalization;

namespace Player;

/// <summary>Every setting of the Player, in the order --help lists them.</summary>
public static class SettingTable
{
    /// <summary>
    /// Built once, while the functions run only when a setting is applied; moving an entry also
    /// moves its line in the help. DataDirectory, ScreenshotPath and TableKey use the folder, so a
    /// relative path depends on where the setting was given. TableKey is the one entry whose name
    /// differs from its property, TablePublicKey. The three BOOL entries take a text instead of
    /// being switches, so "not given" stays distinct from an explicit false. The consent numbers
    /// must fit twelve bits, hence 4095 (2^12 - 1). A new setting needs its property in
    /// PlayerSettings, an entry here and code that reads it.
    /// </summary>
    public static IReadOnlyList<Setting> All { get; } =
    [
        Setting.Switch("Headless", "--headless", "Run without a window.", (s, on) => s with { Headless = on }),
        Setting.Value("DataDirectory", "--data", "DIR", "The device's private storage directory (in the settings file, relative to the file's folder).",
            (s, text, folder) => s with { DataDirectory = SettingRules.DataDirectory(text, folder) }),
        Setting.Value("CdnUrl", "--cdn", "URL", "The hot-update CDN's base URL; the roll-out table is under its /hotfix path.",
            (s, text, _) => s with { CdnUrl = SettingRules.ServerUrl(text) }),
        Setting.Value("ConfigServiceUrl", "--config-service", "URL", "The CDN configuration service's base URL (used when the download mode is not 1).",
            (s, text, _) => s with { ConfigServiceUrl = SettingRules.ServerUrl(text) }),
        Setting.Value("ConfigDownloadMode", "--config-download-mode", "N", "How the roll-out table is fetched: 1 from the CDN (default), anything else from the configuration service.",
            (s, text, _) => s with { ConfigDownloadMode = SettingRules.Integer(text) }),
        Setting.Switch("LocalDebug", "--local-debug", "Developer mode: the roll-out table and assemblies come from the local development server.",
            (s, on) => s with { LocalDebug = on }),
        Setting.Value("LocalServerUrl", "--local-server", "URL", "The local development server's base URL, used in developer mode.",
            (s, text, _) => s with { LocalServerUrl = SettingRules.ServerUrl(text) }),
        Setting.List("WhiteList", "--white-list", "ID", "The tester devices' identifiers, in place of the built-in list.",
            (s, ids) => s with { WhiteList = [.. ids.Select(SettingRules.DeviceId)] }),
        Setting.Value("Language", "--language", "NAME", "The system language (English, German, ChineseTraditional, ...); the OS locale's by default.",
            (s, text, _) => s with { Language = SettingRules.Language(text) }),
        Setting.Value("Region", "--region", "CODE", "The current culture (en-GB, de-DE, ...); the OS locale's by default.",
            (s, text, _) => s with { Region = SettingRules.Region(text) }),
        Setting.Value("DeviceId", "--device-id", "ID", "The device identifier; made once and kept in the data directory by default.",
            (s, text, _) => s with { DeviceId = SettingRules.DeviceId(text) }),
        Setting.Value("ExitAfterSeconds", "--exit-after", "SECONDS",
            $"Quit that many seconds after the game started (0 = right after, at most {SettingRules.MaxExitAfterSeconds.ToString(CultureInfo.InvariantCulture)}).",
            (s, text, _) => s with { ExitAfterSeconds = SettingRules.ExitAfterSeconds(text) }),
        Setting.Value("ScreenshotPath", "--screenshot", "FILE", "With --exit-after: save the window's last frame as a PNG.",
            (s, text, folder) => s with { ScreenshotPath = SettingRules.AbsolutePath(text, folder) }),
        Setting.Value("DllKey", "--dll-key", "KEY", "The 16-character key the packaged and served assembly files are scrambled with.",
            (s, text, _) => s with { DllKey = SettingRules.DllKey(text) }),
        Setting.List("TableKey", "--table-key", "FILE", "The publisher's public keys (PEM), one or more; roll-out tables without a valid signature and metadata by one of them are refused.",
            (s, paths, folder) => s with { TablePublicKey = SettingRules.PublicKeys(paths.Select(p => SettingRules.AbsolutePath(p, folder))) }),
        Setting.Value("PrivacyContactAddress", "--privacy-contact", "ADDRESS", "The address of the privacy page's \"Contact us\" and of the deletion mail.",
            (s, text, _) => s with { PrivacyContactAddress = SettingRules.MailAddress(text) }),
        Setting.Value("GameName", "--game-name", "NAME", "The game's name, under which its cloud files are kept.",
            (s, text, _) => s with { GameName = SettingRules.PlainName(text) }),
        Setting.Value("ConsentCmpId", "--consent-cmp-id", "N", "The consent dialog's CMP id, 0 to 4095.",
            (s, text, _) => s with { ConsentCmpId = SettingRules.TwelveBits(text) }),
        Setting.Value("ConsentCmpVersion", "--consent-cmp-version", "N", "The consent dialog's CMP version, 0 to 4095.",
            (s, text, _) => s with { ConsentCmpVersion = SettingRules.TwelveBits(text) }),
        Setting.Value("ConsentVendorListVersion", "--consent-vendor-list", "N", "The vendor-list version the consent dialog writes, 0 to 4095.",
            (s, text, _) => s with { ConsentVendorListVersion = SettingRules.TwelveBits(text) }),
        Setting.Value("SdkVersion", "--sdk-version", "VERSION", $"The native SDK version the device reports ({NativeSdk.DeviceProfile.DefaultSdkVersion} by default).",
            (s, text, _) => s with { SdkVersion = SettingRules.Version(text) }),
        Setting.Value("NetworkConnected", "--network-connected", "BOOL", "Whether the device reports a network connection; the host's own state by default.",
            (s, text, _) => s with { NetworkConnected = SettingRules.Switch(text) }),
        Setting.Value("FacebookLoggedIn", "--facebook-logged-in", "BOOL", "Whether the device starts signed in to the social log-in; remembered from earlier runs by default.",
            (s, text, _) => s with { FacebookLoggedIn = SettingRules.Switch(text) }),
        Setting.Value("GoogleLoggedIn", "--google-logged-in", "BOOL", "Whether the device starts signed in to the games service; remembered from earlier runs by default.",
            (s, text, _) => s with { GoogleLoggedIn = SettingRules.Switch(text) }),
    ];
}
