using System.Text.RegularExpressions;

namespace NativeSdk.Tests.Privacy;

/// <summary>The fields of a TCF v2 core segment.</summary>
public sealed record DecodedCore(
    int Version,
    DateTimeOffset Created,
    DateTimeOffset LastUpdated,
    int CmpId,
    int CmpVersion,
    int ConsentScreen,
    string ConsentLanguage,
    int VendorListVersion,
    int TcfPolicyVersion,
    bool IsServiceSpecific,
    bool UseNonStandardTexts,
    int[] SpecialFeatureOptIns,
    int[] PurposesConsent,
    int[] PurposesLITransparency,
    bool PurposeOneTreatment,
    string PublisherCC,
    int[] VendorConsents,
    int[] VendorLegitimateInterests,
    int NumPubRestrictions);

/// <summary>
/// A decoder written in the test from the published core segment layout alone, field by field: URL-safe
/// Base64 without padding, fields of fixed widths read most significant bit first, vendor sections as a bit
/// field or as ranges. It shares nothing with the device's encoder.
/// </summary>
public static partial class TcfDecoder
{
    /// <summary>The bytes of the core segment (the text before the first "."), which must be URL-safe Base64 without padding.</summary>
    public static byte[] CoreBytes(string tcString)
    {
        var core = tcString.Split('.')[0];
        Assert.Matches(UrlSafeBase64(), core);
        var base64 = core.Replace('-', '+').Replace('_', '/');
        return Convert.FromBase64String(base64.PadRight(base64.Length + ((4 - (base64.Length % 4)) % 4), '='));
    }

    public static DecodedCore Decode(string tcString)
    {
        var bits = new Bits(CoreBytes(tcString));

        var decoded = new DecodedCore(
            Version: bits.Int(6),
            Created: bits.Time(),
            LastUpdated: bits.Time(),
            CmpId: bits.Int(12),
            CmpVersion: bits.Int(12),
            ConsentScreen: bits.Int(6),
            ConsentLanguage: bits.Letters(),
            VendorListVersion: bits.Int(12),
            TcfPolicyVersion: bits.Int(6),
            IsServiceSpecific: bits.Flag(),
            UseNonStandardTexts: bits.Flag(),
            SpecialFeatureOptIns: bits.Field(12),
            PurposesConsent: bits.Field(24),
            PurposesLITransparency: bits.Field(24),
            PurposeOneTreatment: bits.Flag(),
            PublisherCC: bits.Letters(),
            VendorConsents: bits.Vendors(),
            VendorLegitimateInterests: bits.Vendors(),
            NumPubRestrictions: bits.Int(12));

        // Only the zeros that fill the last byte may follow.
        Assert.True(bits.Left < 8, $"{bits.Left} bits follow the core segment");
        Assert.True(bits.RestIsZero(), "the bits after the core segment are not zero");
        return decoded;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]+$")]
    private static partial Regex UrlSafeBase64();

    private sealed class Bits(byte[] bytes)
    {
        private int position;

        public int Left => (bytes.Length * 8) - position;

        public long Long(int width)
        {
            long value = 0;
            for (var i = 0; i < width; i++, position++)
            {
                Assert.True(position < bytes.Length * 8, "the string ends inside a field");
                value = (value << 1) | (uint)((bytes[position / 8] >> (7 - (position % 8))) & 1);
            }

            return value;
        }

        public int Int(int width) => (int)Long(width);

        public bool Flag() => Long(1) == 1;

        public DateTimeOffset Time() => DateTimeOffset.FromUnixTimeMilliseconds(Long(36) * 100);

        public string Letters() => new([(char)('A' + Int(6)), (char)('A' + Int(6))]);

        /// <summary>The ids (from 1) whose bits are set in a field of the width.</summary>
        public int[] Field(int width)
        {
            var ids = new List<int>();
            for (var id = 1; id <= width; id++)
            {
                if (Flag())
                {
                    ids.Add(id);
                }
            }

            return [.. ids];
        }

        public int[] Vendors()
        {
            var maxVendorId = Int(16);
            if (!Flag())
            {
                return Field(maxVendorId);
            }

            var ids = new List<int>();
            for (var entries = Int(12); entries > 0; entries--)
            {
                var isRange = Flag();
                var start = Int(16);
                ids.AddRange(Enumerable.Range(start, isRange ? Int(16) - start + 1 : 1));
            }

            return [.. ids];
        }

        public bool RestIsZero()
        {
            var rest = Left;
            return Long(rest) == 0;
        }
    }
}
