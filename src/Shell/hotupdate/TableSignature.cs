using System.Security.Cryptography;

namespace QUORVEX.HotUpdate;

/// <summary>
/// The signature of a roll-out table: ECDSA P-256 with SHA-256 over the table's exact bytes, in the fixed
/// 64-byte (IEEE P1363) form, written as Base64 text in a file beside the table. The public key is a
/// SubjectPublicKeyInfo PEM text, the publisher's private key a PKCS#8 PEM text.
/// </summary>
public static class TableSignature
{
    /// <summary>Appended to the table's file name to name its signature file.</summary>
    public const string FileSuffix = ".sig";

    public const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    public const int SignatureLength = 64;

    public static readonly HashAlgorithmName Hash = HashAlgorithmName.SHA256;

    private const string PublicKeyLabel = "PUBLIC KEY";
    private const string PrivateKeyLabel = "PRIVATE KEY";

    /// <summary>The signature file's name beside the roll-out table, "NB_HotUpdateConfig2_android.csv.sig".</summary>
    public static string FileName => HotUpdateInfo.ConfigUrl + FileSuffix;

    /// <summary>
    /// Whether <paramref name="signatureText"/> is a valid signature of <paramref name="table"/> for the
    /// public key. A missing, unreadable or foreign signature is simply not valid; a key text that is not a
    /// P-256 public key fails with <see cref="CryptographicException"/>, since that is a setting's fault.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> table, string? signatureText, string publicKeyPem)
    {
        using var key = ImportKey(publicKeyPem, isPrivate: false);
        if (signatureText is null)
        {
            return false;
        }

        Span<byte> signature = stackalloc byte[SignatureLength];
        return Convert.TryFromBase64String(signatureText.Trim(), signature, out var written)
            && written == SignatureLength
            && key.VerifyData(table, signature, Hash, Format);
    }

    /// <summary>
    /// A P-256 key from its PEM text: a "PUBLIC KEY" block (SubjectPublicKeyInfo) or, with
    /// <paramref name="isPrivate"/>, a "PRIVATE KEY" block (PKCS#8). Only that kind is taken, so a private
    /// key never passes for the public one a Player is given.
    /// </summary>
    public static ECDsa ImportKey(string pem, bool isPrivate)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var label = isPrivate ? PrivateKeyLabel : PublicKeyLabel;
        var der = FindPem(pem, label) ?? throw new CryptographicException($"The key text holds no \"{label}\" PEM block.");
        var key = ECDsa.Create();
        try
        {
            if (isPrivate)
            {
                key.ImportPkcs8PrivateKey(der, out _);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(der, out _);
            }

            if (key.ExportParameters(includePrivateParameters: false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
            {
                throw new CryptographicException("The key is not an ECDSA P-256 key.");
            }

            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    private static byte[]? FindPem(string text, string label)
    {
        var rest = text.AsSpan();
        while (PemEncoding.TryFind(rest, out var fields))
        {
            if (rest[fields.Label].SequenceEqual(label))
            {
                return Convert.FromBase64String(rest[fields.Base64Data].ToString());
            }

            rest = rest[fields.Location.End..];
        }

        return null;
    }
}
