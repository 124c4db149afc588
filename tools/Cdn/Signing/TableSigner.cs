using System.Security.Cryptography;
using System.Text;
using Engine;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Signing;

/// <summary>Signs roll-out tables in the forms the shell verifies: the <c>.sig</c> of <see cref="TableSignature"/> and the <see cref="TableMetadata"/> file.</summary>
public static class TableSigner
{
    /// <summary>The rotation statements of a published folder, oldest first, at its root; every new metadata file carries them.</summary>
    public const string RotationsFileName = "key-rotations.json";

    public static readonly TimeSpan DefaultValidity = TimeSpan.FromDays(30);

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The signature text (Base64, no line break) of <paramref name="table"/>, made with a PKCS#8 PEM P-256 private key.</summary>
    public static string Sign(ReadOnlySpan<byte> table, string privateKeyPem)
    {
        using var key = TableSignature.ImportKey(privateKeyPem, isPrivate: true);
        return Convert.ToBase64String(key.SignData(table, TableSignature.Hash, TableSignature.Format));
    }

    /// <summary>
    /// Writes the table <paramref name="bytes"/> at <paramref name="table"/> (relative to <paramref name="root"/>),
    /// then its <c>.sig</c> and its metadata file, each renamed into place; everything that could refuse is
    /// checked before the first of them is written. The version is above the one the
    /// folder's metadata had and never below the publish time in Unix seconds, so a folder rebuilt from
    /// nothing still goes on from where devices are. Returns the metadata written.
    /// </summary>
    public static TableMetadata SignPublished(string root, string table, byte[] bytes, string privateKeyPem, TimeSpan validFor, DateTimeOffset now)
    {
        using var key = TableSignature.ImportKey(privateKeyPem, isPrivate: true);
        var rotations = ReadRotations(root);
        var path = Path.Combine(root, table);
        var version = Math.Max(PreviousVersion(path + TableMetadata.FileSuffix) + 1, now.ToUnixTimeSeconds());
        var metadata = TableMetadata.Describe(table, bytes, version, now + validFor, TableSignature.KeyId(key));
        SafeFile.WriteAllBytes(path, bytes);
        SafeFile.WriteAllBytes(path + TableSignature.FileSuffix, Utf8.GetBytes(Convert.ToBase64String(key.SignData(bytes, TableSignature.Hash, TableSignature.Format)) + "\n"));
        SafeFile.WriteAllBytes(path + TableMetadata.FileSuffix, metadata.Sign(key, rotations));
        return metadata;
    }

    /// <summary>
    /// Adds to the folder's rotations the statement, signed by <paramref name="currentPem"/>, that
    /// <paramref name="successorPublicPem"/> takes its place. Returns the two key ids.
    /// </summary>
    public static (string Retired, string Successor) Rotate(string root, string currentPem, string successorPublicPem)
    {
        using var current = TableSignature.ImportKey(currentPem, isPrivate: true);
        using var successor = TableSignature.ImportKey(successorPublicPem, isPrivate: false);
        var rotations = ReadRotations(root).ToList();
        var retiredId = TableSignature.KeyId(current);
        var successorId = TableSignature.KeyId(successor);
        if (successorId == retiredId)
        {
            throw new RefusedException($"The successor is the current key {retiredId} itself.");
        }

        if (rotations.FirstOrDefault(r => r.Retires == retiredId) is { } earlier)
        {
            throw new RefusedException($"The key {retiredId} is retired already, in favour of {TableSignature.KeyId(earlier.SuccessorKey())}.");
        }

        if (rotations.Any(r => r.Retires == successorId))
        {
            throw new RefusedException($"The successor {successorId} is a retired key; devices refuse it for good.");
        }

        rotations.Add(KeyRotation.Create(current, successor));
        SafeFile.WriteAllBytes(Path.Combine(root, RotationsFileName), KeyRotation.WriteList(rotations));
        return (retiredId, successorId);
    }

    /// <summary>
    /// The PEM text of the private key at <paramref name="keyPath"/>, checked to be a P-256 key and to lie
    /// outside the published folder <paramref name="root"/>, which is served to everyone.
    /// </summary>
    public static string ReadPrivateKey(string keyPath, string root)
    {
        var fullKeyPath = Path.GetFullPath(keyPath);
        if (fullKeyPath.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new RefusedException($"The signing key {keyPath} lies inside the published folder, which is served to everyone; keep it elsewhere.");
        }

        RefusedException.ThrowIfNotInputFile(keyPath);
        string pem;
        string id;
        try
        {
            pem = File.ReadAllText(fullKeyPath);
            using var key = TableSignature.ImportKey(pem, isPrivate: true);
            id = TableSignature.KeyId(key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException)
        {
            throw new RefusedException($"The signing key {keyPath} cannot be used: {e.Message}");
        }

        if (ReadRotations(root).Any(r => r.Retires == id))
        {
            throw new RefusedException($"The signing key {keyPath} ({id}) is retired; devices that took the rotation refuse what it signs. Sign with its successor.");
        }

        return pem;
    }

    private static IReadOnlyList<KeyRotation> ReadRotations(string root)
    {
        var path = Path.Combine(root, RotationsFileName);
        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return KeyRotation.ReadList(File.ReadAllBytes(path));
        }
        catch (FormatException e)
        {
            throw new RefusedException($"The key rotations {path} cannot be read ({e.Message}); refusing to sign without them.");
        }
    }

    /// <summary>The version of the metadata in place, 0 when there is none; an unreadable one stops the publish rather than guess.</summary>
    private static long PreviousVersion(string metadataPath)
    {
        if (!File.Exists(metadataPath))
        {
            return 0;
        }

        try
        {
            return TableMetadata.Read(File.ReadAllBytes(metadataPath)).Metadata.Version;
        }
        catch (FormatException e)
        {
            throw new RefusedException($"The table metadata {metadataPath} cannot be read ({e.Message}); its version is needed to publish a newer one.");
        }
    }
}
