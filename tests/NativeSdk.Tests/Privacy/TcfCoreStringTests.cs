/*
 * Pins down the encoding of the TCF core string and, with it, the TcfDecoder that other tests rely
 * on. The encoder is compared with bits worked out by hand and with a published example; the
 * decoder then reads the same hand-worked string, so the two are not merely checked against each
 * other. Most tests start from Plain and change only the fields they need. The remaining ones feed
 * values that do not fit their field and expect Encode to throw.
 */
using NativeSdk.Privacy;

namespace NativeSdk.Tests.Privacy;

public sealed class TcfCoreStringTests
{
    private static readonly DateTimeOffset Created = new(2024, 6, 1, 12, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// The extra 500 ms becomes a final 5 in tenths of a second, so an encoder that dropped to
    /// whole seconds would be noticed.
    /// </summary>
    private static readonly DateTimeOffset Updated = new(2024, 6, 2, 8, 30, 0, 500, TimeSpan.Zero);

    // Nothing consented, version 1 of CMP 2 on screen 1, in English, vendor list 1, policy 2.
    private static readonly TcfCoreString Plain = new()
    {
        Created = Created,
        LastUpdated = Updated,
        CmpId = 2,
        CmpVersion = 1,
        ConsentScreen = 1,
        ConsentLanguage = "EN",
        VendorListVersion = 1,
        PolicyVersion = 2,
    };

    // Worked out by hand from the core segment layout, field by field.
    private static readonly string[] HandWorkedBits =
    [
        "000010", // Version 2
        "001111111111100011101000010010000000", // Created: 17172432000 deciseconds
        "001111111111100110011100011101010101", // LastUpdated: 17173170005 deciseconds
        "111111111111", // CmpId 4095
        "000000000001", // CmpVersion 1
        "000010", // ConsentScreen 2
        "000101" + "010001", // ConsentLanguage F R
        "000000110000", // VendorListVersion 48
        "000010", // TcfPolicyVersion 2
        "1", // IsServiceSpecific
        "0", // UseNonStandardTexts
        "110000000000", // SpecialFeatureOptIns 1 and 2
        "111111111100000000000000", // PurposesConsent 1 to 10
        "011111111100000000000000", // PurposesLITransparency 2 to 10
        "0", // PurposeOneTreatment
        "000000" + "000000", // PublisherCC A A
        "0000000000000000" + "0", // vendor consents: MaxVendorId 0, a bit field
        "0000000000000000" + "0", // vendor legitimate interests: the same
        "000000000000", // NumPubRestrictions 0
        "00000", // to a whole byte
    ];

    [Fact]
    public void AHandWorkedCoreSegmentComesOutBitForBit()
    {
        var core = Plain with
        {
            CmpId = 4095,
            ConsentScreen = 2,
            ConsentLanguage = "FR",
            VendorListVersion = 48,
            SpecialFeatureOptIns = new HashSet<int> { 1, 2 },
            PurposesConsent = Enumerable.Range(1, 10).ToHashSet(),
            PurposesLITransparency = Enumerable.Range(2, 9).ToHashSet(),
        };

        var encoded = core.Encode();

        // The fields take 259 bits and 5 zero bits fill the last byte, giving 33 bytes, which are
        // exactly 44 base64url characters. Comparing bits first shows which field is off; the text
        // below also covers the alphabet with its "_".
        Assert.Equal(string.Concat(HandWorkedBits), BitsOf(encoded));
        Assert.Equal("CP_joSAP_mcdV__ABCFRAwCsAP_AAH_AAAAAAAAAAAAA", encoded);
    }

    [Fact]
    public void APublishedExampleWithNoConsentsIsReproduced()
    {
        // An example string of the format's documentation, decoded by hand: CMP 31 version 640, screen 1, EN,
        // vendor list 126, policy 2, service-specific, nothing consented, publisher DE, no vendors.
        var at = DateTimeOffset.FromUnixTimeMilliseconds(16504920000L * 100);
        // The number is in tenths of a second, hence the factor 100 to get milliseconds. Screen,
        // language and policy come from Plain.
        var core = Plain with { Created = at, LastUpdated = at, CmpId = 31, CmpVersion = 640, VendorListVersion = 126, PublisherCC = "DE" };

        Assert.Equal("CPXxRfAPXxRfAAfKABENB-CgAAAAAAAAAAYgAAAAAAAA", core.Encode());
    }

    [Fact]
    public void TheTestsDecoderReadsTheHandWorkedFields()
    {
        // The part after the dot is a further segment that the decoder has to leave out when it
        // reads the core fields.
        var decoded = TcfDecoder.Decode("CP_joSAP_mcdV__ABCFRAwCsAP_AAH_AAAAAAAAAAAAA.QAAA");

        Assert.Equal(
            (2, Created, Updated, 4095, 1, 2, "FR", 48, 2, true, false),
            (decoded.Version, decoded.Created, decoded.LastUpdated, decoded.CmpId, decoded.CmpVersion, decoded.ConsentScreen,
             decoded.ConsentLanguage, decoded.VendorListVersion, decoded.TcfPolicyVersion, decoded.IsServiceSpecific, decoded.UseNonStandardTexts));
        Assert.Equal([1, 2], decoded.SpecialFeatureOptIns);
        Assert.Equal(Enumerable.Range(1, 10), decoded.PurposesConsent);
        Assert.Equal(Enumerable.Range(2, 9), decoded.PurposesLITransparency);
        Assert.Equal("AA", decoded.PublisherCC);
        Assert.Empty(decoded.VendorConsents);
        Assert.Empty(decoded.VendorLegitimateInterests);
        Assert.Equal(0, decoded.NumPubRestrictions);
    }

    /// <summary>
    /// The 12-bit fields end at 4095 and the 6-bit screen at 63, so each upper case is one past the
    /// limit; -1 stands for the negative side.
    /// </summary>
    [Theory]
    [InlineData("CmpId", 4096)]
    [InlineData("CmpVersion", -1)]
    [InlineData("ConsentScreen", 64)]
    [InlineData("VendorListVersion", 4096)]
    public void AFieldThatDoesNotFitItsWidthIsRefused(string field, int value)
    {
        // The last arm takes VendorListVersion and would also take any name not listed, so a new
        // field needs an arm of its own.
        var core = field switch
        {
            "CmpId" => Plain with { CmpId = value },
            "CmpVersion" => Plain with { CmpVersion = value },
            "ConsentScreen" => Plain with { ConsentScreen = value },
            _ => Plain with { VendorListVersion = value },
        };

        Assert.Throws<ArgumentOutOfRangeException>(core.Encode);
    }

    /// <summary>
    /// Each letter is stored in six bits counted from A, so lower case, a single letter and an
    /// accented capital all have no valid code.
    /// </summary>
    [Theory]
    [InlineData("en")]
    [InlineData("E")]
    [InlineData("ÉN")]
    public void ALanguageThatIsNotTwoCapitalLettersIsRefused(string language)
    {
        // Assert.Throws wants the exact type, so the ArgumentOutOfRangeException used for numbers
        // would not pass here.
        Assert.Throws<ArgumentException>((Plain with { ConsentLanguage = language }).Encode);
    }

    [Fact]
    public void APurposeOutsideTheFieldIsRefused()
    {
        // Purposes count from 1, the first bit of a 24-bit field, so 0 has no bit to go to.
        Assert.Throws<ArgumentOutOfRangeException>((Plain with { PurposesConsent = new HashSet<int> { 0 } }).Encode);
    }

    /// <summary>
    /// Convert.ToString drops leading zeros, so each byte is padded back to eight digits: 8 gives
    /// "1000" and becomes "00001000". Without that, all later bits would shift.
    /// </summary>
    private static string BitsOf(string tcString) => string.Concat(TcfDecoder.CoreBytes(tcString).Select(b => Convert.ToString(b, 2).PadLeft(8, '0')));
}
