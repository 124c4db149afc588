namespace PrivacyWebViewTools;

/// <summary>The privacy tools' settings: where feedback mails go.</summary>
public static class PrivacySettings
{
    public const string DefaultPrivacyContactAddress = "privacy@numbrook.example";

    /// <summary>The address of the privacy feedback mail.</summary>
    public static string PrivacyContactAddress = DefaultPrivacyContactAddress;

    internal static void Reset()
    {
        PrivacyContactAddress = DefaultPrivacyContactAddress;
    }
}
