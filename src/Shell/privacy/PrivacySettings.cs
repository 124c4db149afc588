namespace PrivacyWebViewTools;

/// <summary>The privacy tools' settings: where feedback mails go and the game's name in the cloud store.</summary>
public static class PrivacySettings
{
    public const string DefaultPrivacyContactAddress = "privacy@numbrook.example";
    public const string DefaultGameName = "numbrook";

    /// <summary>The address of the privacy feedback mail.</summary>
    public static string PrivacyContactAddress = DefaultPrivacyContactAddress;

    /// <summary>The game name under which the cloud copy of the user data file is stored.</summary>
    public static string GameName = DefaultGameName;

    internal static void Reset()
    {
        PrivacyContactAddress = DefaultPrivacyContactAddress;
        GameName = DefaultGameName;
    }
}
