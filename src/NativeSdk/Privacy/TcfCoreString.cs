namespace NativeSdk.Privacy;

/// <summary>
/// The core segment of a TCF version 2 consent string. Vendor consents and vendor legitimate interests are
/// left empty and there are no publisher restrictions: the dialog records the player's purposes only.
/// </summary>
internal sealed record TcfCoreString
{
    public const int Version = 2;
    public const int SpecialFeatureCount = 12;
    public const int PurposeCount = 24;

    public required DateTimeOffset Created { get; init; }

    public required DateTimeOffset LastUpdated { get; init; }

    public required int CmpId { get; init; }

    public required int CmpVersion { get; init; }

    public required int ConsentScreen { get; init; }

    /// <summary>Two upper-case letters, as EN.</summary>
    public required string ConsentLanguage { get; init; }

    public required int VendorListVersion { get; init; }

    public required int PolicyVersion { get; init; }

    /// <summary>The string holds this application's choices only, not a choice shared between services.</summary>
    public bool IsServiceSpecific { get; init; } = true;

    public IReadOnlySet<int> SpecialFeatureOptIns { get; init; } = new HashSet<int>();

    public IReadOnlySet<int> PurposesConsent { get; init; } = new HashSet<int>();

    public IReadOnlySet<int> PurposesLITransparency { get; init; } = new HashSet<int>();

    /// <summary>AA when the publisher's country is not told.</summary>
    public string PublisherCC { get; init; } = "AA";

    public string Encode()
    {
        var bits = new TcfBitWriter();
        bits.Number(Version, 6);
        bits.Number(Deciseconds(Created), 36);
        bits.Number(Deciseconds(LastUpdated), 36);
        bits.Number(CmpId, 12);
        bits.Number(CmpVersion, 12);
        bits.Number(ConsentScreen, 6);
        bits.Letters(ConsentLanguage);
        bits.Number(VendorListVersion, 12);
        bits.Number(PolicyVersion, 6);
        bits.Flag(IsServiceSpecific);
        bits.Flag(false); // UseNonStandardTexts
        bits.Ids(SpecialFeatureOptIns, SpecialFeatureCount);
        bits.Ids(PurposesConsent, PurposeCount);
        bits.Ids(PurposesLITransparency, PurposeCount);
        bits.Flag(false); // PurposeOneTreatment
        bits.Letters(PublisherCC);
        NoVendors(bits); // vendor consents
        NoVendors(bits); // vendor legitimate interests
        bits.Number(0, 12); // NumPubRestrictions
        return bits.ToBase64Url();
    }

    /// <summary>A vendor section with MaxVendorId 0 as a bit field: no bits follow.</summary>
    private static void NoVendors(TcfBitWriter bits)
    {
        bits.Number(0, 16);
        bits.Flag(false);
    }

    private static long Deciseconds(DateTimeOffset time) => time.ToUnixTimeMilliseconds() / 100;
}
