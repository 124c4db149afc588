using System.Security.Cryptography;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Signing;

/// <summary>Makes the key pair that signs roll-out tables.</summary>
public static class SigningKeys
{
    public const string PrivateKeyFileName = "table-signing.key";
    public const string PublicKeyFileName = "table-signing.pub";

    /// <summary>
    /// Writes a new P-256 pair into <paramref name="directory"/>: the private key as PKCS#8 PEM (readable by
    /// its owner only, on systems that have such modes) and the public key as SubjectPublicKeyInfo PEM.
    /// Refuses to replace an existing pair. Returns the public key file's path.
    /// </summary>
    public static string Generate(string directory)
    {
        try
        {
            return Write(directory);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"Cannot write a key pair into {directory}: {e.Message}");
        }
    }

    private static string Write(string directory)
    {
        Directory.CreateDirectory(directory);
        var privatePath = Path.Combine(directory, PrivateKeyFileName);
        var publicPath = Path.Combine(directory, PublicKeyFileName);
        foreach (var path in new[] { privatePath, publicPath })
        {
            if (Directory.Exists(path))
            {
                throw new RefusedException($"{path} is a folder, not a file; nothing was written.");
            }

            if (File.Exists(path))
            {
                throw new RefusedException($"{path} already exists; a key pair is never overwritten (tables signed with it would no longer verify).");
            }
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var writer = new StreamWriter(privatePath, options))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }

        try
        {
            using var writer = new StreamWriter(publicPath, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write });
            writer.Write(key.ExportSubjectPublicKeyInfoPem());
        }
        catch
        {
            // Half a pair would make every rerun refuse, as the private key exists, while nothing can verify it.
            File.Delete(privatePath);
            throw;
        }

        return publicPath;
    }

    /// <summary>The id tables and rotations name the public key in <paramref name="publicKeyPath"/> by.</summary>
    public static string KeyIdOf(string publicKeyPath)
    {
        using var key = TableSignature.ImportKey(File.ReadAllText(publicKeyPath), isPrivate: false);
        return TableSignature.KeyId(key);
    }
}
