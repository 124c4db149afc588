using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace NativeSdk.Upload;

/// <summary>
/// The device's own P-256 key, which signs its analytics batches: made once, at the first upload, and kept as
/// PKCS#8 PEM among the shell's records (DIR-shell/device-key.pem), readable by its owner only. Only its
/// public half ever leaves the device; the private half is never logged or shown.
/// </summary>
internal sealed class DeviceKey : IDisposable
{
    public const string FileName = "device-key.pem";

    private const string LockFileName = "device-key.lock";

    private const string Label = "PRIVATE KEY";

    /// <summary>A P-256 key in PEM is a few hundred bytes; a longer file is not one.</summary>
    private const int MaxFileBytes = 16 << 10;

    private const string P256 = "1.2.840.10045.3.1.7";

    private readonly ECDsa key;

    private DeviceKey(ECDsa key)
    {
        this.key = key;
        var publicKey = key.ExportSubjectPublicKeyInfo();
        PublicKey = Convert.ToBase64String(publicKey);
        Id = Convert.ToHexStringLower(SHA256.HashData(publicKey))[..16];
    }

    /// <summary>The Base64 of the public key's SubjectPublicKeyInfo, as the device enrols it.</summary>
    public string PublicKey { get; }

    /// <summary>A short name of the public key, by which the device remembers where it enrolled it.</summary>
    public string Id { get; }

    /// <summary>
    /// The key kept in <paramref name="folder"/>, made there when there is none; none, with one warning, when it
    /// can be neither made nor read. A damaged file is left as it is (see the README's "Analytics from the fleet").
    /// </summary>
    public static DeviceKey? Open(string folder)
    {
        var path = Path.Combine(folder, FileName);
        try
        {
            return new DeviceKey(Read(path) ?? Make(folder, path));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: the device key cannot be kept in {folder} ({e.Message}); analytics stay on the device this run.");
        }
        catch (CryptographicException e)
        {
            Log.Warning($"Analytics: the device key {path} is damaged ({e.Message}); analytics stay on the device. It is left as it is: a collector that knows "
                + "this device refuses a new key under its id. Remove the file to have a new key made at the next run.");
        }

        return null;
    }

    /// <summary>The Base64 signature (IEEE P1363) of a batch of <paramref name="device"/>'s <paramref name="stream"/> from <paramref name="offset"/>, whose body has the SHA-256 <paramref name="bodySha256"/> (lowercase hex).</summary>
    public string SignBatch(string device, string stream, long offset, string bodySha256)
    {
        var signed = Encoding.UTF8.GetBytes($"numbrook-batch-v1\n{device}\n{stream}\n{offset.ToString(CultureInfo.InvariantCulture)}\n{bodySha256}");
        return Convert.ToBase64String(key.SignData(signed, HashAlgorithmName.SHA256));
    }

    public void Dispose() => key.Dispose();

    /// <summary>The kept key; none when there is no file.</summary>
    private static ECDsa? Read(string path)
    {
        string text;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            var bytes = new byte[MaxFileBytes + 1];
            var read = file.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            text = read <= MaxFileBytes
                ? Encoding.ASCII.GetString(bytes, 0, read)
                : throw new CryptographicException($"the file is longer than {MaxFileBytes} bytes, which no key is");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        if (!PemEncoding.TryFind(text, out var fields) || text[fields.Label] is not Label)
        {
            throw new CryptographicException("the file holds no PKCS#8 private key in PEM form");
        }

        var der = new byte[fields.DecodedDataLength];
        if (!Convert.TryFromBase64Chars(text.AsSpan()[fields.Base64Data], der, out _))
        {
            throw new CryptographicException("the key's Base64 text is broken");
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportPkcs8PrivateKey(der, out _);
            return key.ExportParameters(includePrivateParameters: false).Curve.Oid.Value == P256
                ? key
                : throw new CryptographicException("the key is not a P-256 key");
        }
        catch
        {
            key.Dispose();
            throw;
        }
    }

    /// <summary>
    /// A new key, unless another run placed one meanwhile: under the key's lock, whoever finds no key makes
    /// it, so of runs that start at once one key wins and all use it.
    /// </summary>
    private static ECDsa Make(string folder, string path)
    {
        Directory.CreateDirectory(folder);
        using var held = LockedFile.Open(Path.Combine(folder, LockFileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        if (Read(path) is { } placed)
        {
            return placed;
        }

        var made = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        try
        {
            Place(folder, path, Encoding.ASCII.GetBytes(PemEncoding.Write(Label, made.ExportPkcs8PrivateKey())));
            return made;
        }
        catch
        {
            made.Dispose();
            throw;
        }
    }

    /// <summary>Writes <paramref name="pem"/> to a temporary file created owner-only, then renames it into place: a kill leaves no half key.</summary>
    private static void Place(string folder, string path, byte[] pem)
    {
        SafeFile.DeleteLeftovers(path);
        var temporary = Path.Combine(folder, $".{FileName}.{Guid.NewGuid():N}.tmp");
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.Delete };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        try
        {
            using var stream = new FileStream(temporary, options);
            stream.Write(pem);
            stream.Flush(flushToDisk: true);
            File.Move(temporary, path);
        }
        finally
        {
            File.Delete(temporary);
        }
    }
}
