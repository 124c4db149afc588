namespace NativeSdk;

/// <summary>What the emulated phone knows about itself; the Player fills it from its settings, tests where they need control.</summary>
public sealed record DeviceProfile
{
    /// <summary>The native SDK version the desktop device reports unless told otherwise; it passes every version gate.</summary>
    public const string DefaultSdkVersion = "4.2.0";

    public const int DefaultConsentCmpId = 4095;
    public const int DefaultConsentCmpVersion = 1;
    public const int DefaultConsentVendorListVersion = 1;

    /// <summary>The application's private storage directory (no trailing separator).</summary>
    public required string StorageDirectory { get; init; }

    /// <summary>A fixed device id; when none is given the device makes one once and keeps it.</summary>
    public string? DeviceId { get; init; }

    /// <summary>The installed native SDK's version, which the facade's version gates read.</summary>
    public string SdkVersion { get; init; } = DefaultSdkVersion;

    /// <summary>Whether the network is up; none asks the operating system.</summary>
    public bool? NetworkConnected { get; init; }

    /// <summary>Signed in to the social accounts at start; none keeps what the device remembers from earlier runs.</summary>
    public bool? FacebookLoggedIn { get; init; }

    /// <inheritdoc cref="FacebookLoggedIn"/>
    public bool? GoogleLoggedIn { get; init; }

    /// <summary>The name a sign-in dialog offers; none uses the operating system's user name.</summary>
    public string? PlayerName { get; init; }

    /// <summary>
    /// A window shows the device's panels and dialogs until the player closes them; without one they close
    /// themselves after their time, as if the player had waited.
    /// </summary>
    public bool HasWindow { get; init; }

    /// <summary>The screen the panels are laid out on, in pixels.</summary>
    public int ScreenWidth { get; init; } = 480;

    /// <inheritdoc cref="ScreenWidth"/>
    public int ScreenHeight { get; init; } = 800;

    /// <summary>The cloud store, one folder per game name; none puts it beside the storage directory (StorageDirectory + "-cloud").</summary>
    public string? CloudDirectory { get; init; }

    /// <summary>The photo album; none puts it beside the storage directory (StorageDirectory + "-album").</summary>
    public string? PhotoAlbumDirectory { get; init; }

    /// <summary>The shell's own records, out of reach of the game's data calls; none puts them beside the storage directory (StorageDirectory + "-shell").</summary>
    public string? ShellRecordsDirectory { get; init; }

    /// <summary>The system clipboard (the window's); none keeps copied text on the device only.</summary>
    public Action<string>? Clipboard { get; init; }

    /// <summary>The consent string the device holds until the player answers the consent dialog on it; none when the player has not answered.</summary>
    public string? TcfString { get; init; }

    /// <summary>The consent dialog's CMP id in the consent strings it writes (0 to 4095); the default is no registered CMP's.</summary>
    public int ConsentCmpId { get; init; } = DefaultConsentCmpId;

    /// <summary>The consent dialog's version in the consent strings it writes (0 to 4095).</summary>
    public int ConsentCmpVersion { get; init; } = DefaultConsentCmpVersion;

    /// <summary>The version of the vendor list the consent dialog's purposes come from (0 to 4095).</summary>
    public int ConsentVendorListVersion { get; init; } = DefaultConsentVendorListVersion;

    /// <summary>The application's package name, for its store page and install facts.</summary>
    public string PackageName { get; init; } = "com.numbrook.game";

    /// <summary>The remote configuration's values by key.</summary>
    public IReadOnlyDictionary<string, string> RemoteConfig { get; init; } = new Dictionary<string, string>();

    internal string CloudFolder => CloudDirectory ?? StorageDirectory + "-cloud";

    internal string AlbumFolder => PhotoAlbumDirectory ?? StorageDirectory + "-album";

    internal string ShellRecordsFolder => ShellRecordsDirectory ?? StorageDirectory + "-shell";
}
