using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Numbrook.Serving.Collector;

/// <summary>
/// A batch's signature: ECDSA P-256 with SHA-256, IEEE P1363 form (r‖s, 64 bytes), in the header
/// X-Device-Signature as Base64, over the UTF-8 bytes of
/// "numbrook-batch-v1\n" + device + "\n" + stream + "\n" + offset + "\n" + lowercase hex SHA-256 of the body,
/// so a signature holds for one batch of one stream at one place and for no other bytes.
/// </summary>
internal static class BatchSignature
{
    public const string Header = "X-Device-Signature";
    private const int Length = 64;
    private const string P256 = "1.2.840.10045.3.1.7";

    public static byte[] Message(string device, string stream, long offset, string bodySha256) =>
        Encoding.UTF8.GetBytes(string.Create(CultureInfo.InvariantCulture, $"numbrook-batch-v1\n{device}\n{stream}\n{offset}\n{bodySha256}"));

    /// <summary>The signature a header holds; none when it is not Base64 of 64 bytes.</summary>
    public static byte[]? Read(string header)
    {
        var bytes = new byte[Length];
        return Convert.TryFromBase64String(header.Trim(), bytes, out var written) && written == Length ? bytes : null;
    }

    public static bool Verify(ECDsa key, byte[] message, byte[] signature)
    {
        // One key object may serve two streams of a device at once.
        lock (key)
        {
            return key.VerifyData(message, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
    }

    /// <summary>
    /// The SubjectPublicKeyInfo of a P-256 public key, as it is bound and compared; none for Base64 that is not
    /// one (another curve, another kind of key, bytes after it).
    /// </summary>
    public static byte[]? ReadPublicKey(string? base64)
    {
        if (base64 is null || base64.Length > 1024)
        {
            return null;
        }

        try
        {
            var bytes = Convert.FromBase64String(base64);
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(bytes, out var read);
            return read == bytes.Length && key.ExportParameters(false).Curve.Oid.Value == P256 ? key.ExportSubjectPublicKeyInfo() : null;
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return null;
        }
    }

    public static ECDsa Key(byte[] publicKey)
    {
        var key = ECDsa.Create();
        key.ImportSubjectPublicKeyInfo(publicKey, out _);
        return key;
    }
}
