using System.Collections.Concurrent;
using System.IO.Compression;
using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Numbrook.Cdn.Publishing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Report.Page;

/// <summary>
/// The content version a published release declares (its assembly's GameContentVersion metadata), read from its
/// archive in the folder from the metadata alone: nothing is loaded or run. None when the archive is missing,
/// is not the fingerprint's, or was scrambled with another key than the one in hand.
/// </summary>
internal static class ContentVersion
{
    private const string MetadataKey = "GameContentVersion";
    private const long MaxBytes = 64L << 20;
    private const int MaxLength = 32;

    // Archives are named by their content, so a fingerprint's answer never changes.
    private static readonly ConcurrentDictionary<string, string?> Known = new(StringComparer.Ordinal);

    public static string? Of(string root, string key, string sha)
    {
        if (Known.TryGetValue(sha, out var known))
        {
            return known;
        }

        var version = Read(root, key, sha);
        return version is null ? null : Known[sha] = version;
    }

    private static string? Read(string root, string key, string sha)
    {
        var name = key.EndsWith(RolloutTable.WhiteListSuffix, StringComparison.Ordinal) ? key[..^RolloutTable.WhiteListSuffix.Length] : key;
        var underscore = name.LastIndexOf('_');
        if (sha.Length != 128 || !sha.All(char.IsAsciiHexDigitLower) || underscore <= 0 || !int.TryParse(name[(underscore + 1)..], out var builtIn)
            || !name[..underscore].All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.'))
        {
            return null;
        }

        var archive = Path.Combine(root, PublishedLayout.ReleasesFolder, PublishedLayout.ReleaseStem(name[..underscore], builtIn, sha) + ".zip");
        try
        {
            if (!File.Exists(archive) || !InputFiles.IsRegularFile(archive) || new FileInfo(archive).Length > MaxBytes)
            {
                return null;
            }

            using var zip = ZipFile.OpenRead(archive);
            if (zip.Entries is not [{ Length: <= MaxBytes } entry])
            {
                return null;
            }

            // Read up to its stated length and a byte past it: an entry that lies about its size is not taken.
            var scrambled = new byte[entry.Length];
            using (var content = entry.Open())
            {
                content.ReadExactly(scrambled);
                if (content.ReadByte() >= 0)
                {
                    return null;
                }
            }

            return HotUpdateManager.GetSHA(scrambled) == sha ? Declared(HotUpdateManager.Encrypt(scrambled, isNeedCopy: false)) : null;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The value of the assembly's [AssemblyMetadata("GameContentVersion", value)]; none when it has none.</summary>
    private static string? Declared(byte[] image)
    {
        using var pe = new PEReader(new MemoryStream(image, writable: false));
        if (!pe.HasMetadata)
        {
            return null;
        }

        var metadata = pe.GetMetadataReader();
        foreach (var handle in metadata.GetAssemblyDefinition().GetCustomAttributes())
        {
            var attribute = metadata.GetCustomAttribute(handle);
            if (attribute.Constructor.Kind != HandleKind.MemberReference
                || metadata.GetMemberReference((MemberReferenceHandle)attribute.Constructor).Parent is not { Kind: HandleKind.TypeReference } parent
                || !metadata.StringComparer.Equals(metadata.GetTypeReference((TypeReferenceHandle)parent).Name, "AssemblyMetadataAttribute"))
            {
                continue;
            }

            // An AssemblyMetadata blob: the prolog, then the key and the value as serialised strings.
            var blob = metadata.GetBlobReader(attribute.Value);
            if (blob.Length > 4 && blob.ReadUInt16() == 1 && blob.ReadSerializedString() == MetadataKey && blob.RemainingBytes > 0
                && blob.ReadSerializedString() is { Length: > 0 and <= MaxLength } value)
            {
                return value;
            }
        }

        return null;
    }
}
