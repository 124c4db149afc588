using NativeSdk.Device;

namespace NativeSdk.Privacy;

/// <summary>The three answers of the consent dialog.</summary>
internal enum ConsentButton
{
    Continue,
    AcceptAll,
    ConfirmChoices,
}

/// <summary>
/// What an answer records. The screen number tells the answers apart (1 continue, 2 accept all, 3 confirm
/// choices), as the game's own reading of the string expects. Continue consents to nothing; accept all to
/// every purpose and both special features; confirm choices to the purposes and precise location chosen.
/// </summary>
internal sealed record ConsentAnswer(ConsentButton Button, IReadOnlySet<int> ChosenPurposes, bool PreciseLocation)
{
    /// <summary>Policy 2, under which purposes 2 to 10 may rest on legitimate interest.</summary>
    public const int PolicyVersion = 2;

    public const int PurposeCount = 10;
    public const int PreciseLocationFeature = 1;
    public const int DeviceScanningFeature = 2;

    private static readonly HashSet<int> AllPurposes = [.. Enumerable.Range(1, PurposeCount)];

    // The dialog offers no objection to legitimate interests, so each one it may rest on stands.
    private static readonly HashSet<int> LegitimateInterests = [.. Enumerable.Range(2, PurposeCount - 1)];

    public TcfCoreString ToCoreString(DeviceProfile profile, DateTimeOffset created, DateTimeOffset now) => new()
    {
        Created = created,
        LastUpdated = now,
        CmpId = profile.ConsentCmpId,
        CmpVersion = profile.ConsentCmpVersion,
        ConsentScreen = Button switch
        {
            ConsentButton.Continue => 1,
            ConsentButton.AcceptAll => 2,
            _ => 3,
        },
        ConsentLanguage = Language(),
        VendorListVersion = profile.ConsentVendorListVersion,
        PolicyVersion = PolicyVersion,
        SpecialFeatureOptIns = Button switch
        {
            ConsentButton.AcceptAll => new HashSet<int> { PreciseLocationFeature, DeviceScanningFeature },
            ConsentButton.ConfirmChoices when PreciseLocation => new HashSet<int> { PreciseLocationFeature },
            _ => new HashSet<int>(),
        },
        PurposesConsent = Button switch
        {
            ConsentButton.AcceptAll => AllPurposes,
            ConsentButton.ConfirmChoices => ChosenPurposes,
            _ => new HashSet<int>(),
        },
        PurposesLITransparency = LegitimateInterests,
    };

    /// <summary>The device's language in two upper-case letters; EN when it has none (the invariant culture says "iv").</summary>
    private static string Language()
    {
        var language = DeviceFacts.Language;
        return language.Length == 2 && language.All(char.IsAsciiLetter) && language != "iv" ? language.ToUpperInvariant() : "EN";
    }
}
