using System.Security.Cryptography;

namespace Numbrook.Cdn.Signing;

/// <summary>
/// The signature of a roll-out table: ECDSA P-256 with SHA-256 over the table's exact bytes, in the fixed
/// 64-byte (IEEE P1363) form, written as Base64 text in a file beside the table.
/// </summary>
public static class TableSignature
{
    /// <summary>Appended to the table's file name to name its signature file.</summary>
    public const string FileSuffix = ".sig";

    private const DSASignatureFormat Format = DSASignatureFormat.IeeeP1363FixedFieldConcatenation;

    /// <summary>The signature text (Base64, no line break) of <paramref name="table"/>, made with a PKCS#8 PEM private key.</summary>
    public static string Sign(ReadOnlySpan<byte> table, string privateKeyPem)
    {
        using var key = ImportP256(privateKeyPem);
        return Convert.ToBase64String(key.SignData(table, HashAlgorithmName.SHA256, Format));
    }

    /// <summary>
    /// Whether <paramref name="signatureText"/> is a valid signature of <paramref name="table"/> for the
    /// SubjectPublicKeyInfo PEM public key. A missing, unreadable or foreign signature is simply not valid;
    /// a key that is not a P-256 key fails with <see cref="CryptographicException"/>, since that is a setting's fault.
    /// </summary>
    public static bool Verify(ReadOnlySpan<byte> table, string? signatureText, string publicKeyPem)
    {
        using var key = ImportP256(publicKeyPem);
        if (string.IsNullOrWhiteSpace(signatureText))
        {
            return false;
        }

        Span<byte> signature = stackalloc byte[64];
        if (!Convert.TryFromBase64String(signatureText.Trim(), signature, out var written) || written != signature.Length)
        {
            return false;
        }

        return key.VerifyData(table, signature, HashAlgorithmName.SHA256, Format);
    }

    internal static ECDsa ImportP256(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.ExportParameters(false).Curve.Oid.Value != ECCurve.NamedCurves.nistP256.Oid.Value)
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
}
