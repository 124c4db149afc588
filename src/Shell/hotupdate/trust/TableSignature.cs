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
        return VerifySignature(key, table, signatureText);
    }

    /// <summary>Whether <paramref name="signatureText"/> (Base64, surrounding white space allowed) is the key's signature of <paramref name="data"/>.</summary>
    public static bool VerifySignature(ECDsa key, ReadOnlySpan<byte> data, string? signatureText)
    {
        if (signatureText is null)
        {
            return false;
        }

        Span<byte> signature = stackalloc byte[SignatureLength];
        return Convert.TryFromBase64String(signatureText.Trim(), signature, out var written)
            && written == SignatureLength
            && key.VerifyData(data, signature, Hash, Format);
    }

    /// <summary>A key's id: the first 16 hexadecimal digits of the SHA-256 of its SubjectPublicKeyInfo, the same for its private and public halves.</summary>
    public static string KeyId(ECDsa key) => Convert.ToHexStringLower(SHA256.HashData(key.ExportSubjectPublicKeyInfo()))[..16];

    /// <summary>Every "PUBLIC KEY" block of a text that may hold several; none at all fails like a single bad key.</summary>
    public static List<ECDsa> ImportPublicKeys(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var keys = new List<ECDsa>();
        try
        {
            var rest = pem.AsSpan();
            while (FindPem(rest, PublicKeyLabel) is { } found)
            {
                keys.Add(Import(found.Der, isPrivate: false));
                rest = rest[found.End..];
            }
        }
        catch
        {
            keys.ForEach(k => k.Dispose());
            throw;
        }

        return keys.Count > 0 ? keys : throw new CryptographicException($"The key text holds no \"{PublicKeyLabel}\" PEM block.");
    }

    /// <summary>Refuses a key of another curve: signatures of this form are P-256 only.</summary>
    private static void CheckCurve(ECDsa key)
    {
        if (key.ExportParameters(includePrivateParameters: false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
        {
            throw new CryptographicException("The key is not an ECDSA P-256 key.");
        }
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
        var found = FindPem(pem, label) ?? throw new CryptographicException($"The key text holds no \"{label}\" PEM block.");
        return Import(found.Der, isPrivate);
    }

    /// <summary>A P-256 public key from its SubjectPublicKeyInfo in Base64.</summary>
    public static ECDsa ImportPublicKeyInfo(string base64)
    {
        byte[] der;
        try
        {
            der = Convert.FromBase64String(base64);
        }
        catch (FormatException e)
        {
            throw new CryptographicException("The public key is not Base64.", e);
        }

        return Import(der, isPrivate: false);
    }

    private static ECDsa Import(byte[] der, bool isPrivate)
    {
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

            CheckCurve(key);
            return key;
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>The first block with that label: where it ends in <paramref name="text"/>, and its DER bytes.</summary>
    private static (int End, byte[] Der)? FindPem(ReadOnlySpan<char> text, string label)
    {
        var offset = 0;
        while (PemEncoding.TryFind(text[offset..], out var fields))
        {
            var block = text[offset..];
            offset += fields.Location.End.Value;
            if (block[fields.Label].SequenceEqual(label))
            {
                return (offset, Convert.FromBase64String(block[fields.Base64Data].ToString()));
            }
        }

        return null;
    }
}
