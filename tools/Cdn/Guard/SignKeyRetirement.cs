using System.Security.Cryptography;
using Numbrook.Cdn.Signing;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Guard;

/// <summary>The guard's signing key as the published folder's rotations see it: its id and, once <c>rotate</c> retired it, its successor's.</summary>
public sealed record SignKeyRetirement(string KeyId, string? SuccessorId)
{
    /// <summary>The key in <paramref name="keyPath"/> against the rotations of <paramref name="root"/>; none when either cannot be read, which signing then reports.</summary>
    public static SignKeyRetirement? Read(string root, string keyPath)
    {
        try
        {
            using var key = TableSignature.ImportKey(File.ReadAllText(keyPath), isPrivate: true);
            var id = TableSignature.KeyId(key);
            var rotations = Path.Combine(Path.GetFullPath(root), TableSigner.RotationsFileName);
            var statement = File.Exists(rotations) ? KeyRotation.ReadList(File.ReadAllBytes(rotations)).FirstOrDefault(r => r.Retires == id) : null;
            if (statement is null)
            {
                return new SignKeyRetirement(id, null);
            }

            using var successor = statement.SuccessorKey();
            return new SignKeyRetirement(id, TableSignature.KeyId(successor));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or CryptographicException or FormatException)
        {
            return null;
        }
    }

    public bool Retired => SuccessorId is not null;

    public override string ToString() => Retired ? $"retired ({KeyId}, in favour of {SuccessorId})" : $"{KeyId}, not retired";
}
