using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Cdn.Tests.Collector;

/// <summary>A device as the collector knows it: an id and its own P-256 key, which signs each batch.</summary>
public sealed class TestDevice(string id) : IDisposable
{
    public string Id { get; } = id;

    public ECDsa Key { get; } = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    /// <summary>The enrolment body: the Base64 SubjectPublicKeyInfo of the key.</summary>
    public string Enrolment => "{\"publicKey\":\"" + Convert.ToBase64String(Key.ExportSubjectPublicKeyInfo()) + "\"}";

    /// <summary>The X-Device-Signature of a batch, as a device computes it.</summary>
    public string Sign(string stream, long offset, byte[] body, string? asDevice = null) =>
        Convert.ToBase64String(Key.SignData(Message(asDevice ?? Id, stream, offset, body), HashAlgorithmName.SHA256));

    public static byte[] Message(string device, string stream, long offset, byte[] body) =>
        Encoding.UTF8.GetBytes($"numbrook-batch-v1\n{device}\n{stream}\n{offset.ToString(CultureInfo.InvariantCulture)}\n{Convert.ToHexStringLower(SHA256.HashData(body))}");

    public void Dispose() => Key.Dispose();
}
