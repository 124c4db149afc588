using System.Security.Cryptography;
using System.Text;
using Engine;
using Numbrook.Cdn.Publishing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Numbrook.Cdn.Signing;

/// <summary>Signs roll-out tables in the forms the shell verifies: the <c>.sig</c> of <see cref="TableSignature"/> and the <see cref="TableMetadata"/> file.</summary>
public static class TableSigner
{
    /// <summary>The rotation statements of a published folder, oldest first, at its root; every new metadata file carries them.</summary>
    public const string RotationsFileName = "key-rotations.json";

    public static readonly TimeSpan DefaultValidity = TimeSpan.FromDays(30);

    /// <summary>Recalled releases one metadata file lists at most: about 130 KB, well under the size devices fetch metadata to (1 MB).</summary>
    public const int MaxRecalls = 1000;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>The signature text (Base64, no line break) of <paramref name="table"/>, made with a PKCS#8 PEM P-256 private key.</summary>
    public static string Sign(ReadOnlySpan<byte> table, string privateKeyPem)
    {
        using var key = TableSignature.ImportKey(privateKeyPem, isPrivate: true);
        return Convert.ToBase64String(key.SignData(table, TableSignature.Hash, TableSignature.Format));
    }

    /// <summary>
    /// The files that publish the table <paramref name="bytes"/> at <paramref name="table"/> (relative to
    /// <paramref name="root"/>), to be renamed into place in this order: the table, its <c>.sig</c> and its
    /// metadata file, good for <paramref name="validFor"/> from <paramref name="now"/> (none: see
    /// <see cref="KeptExpiry"/>). Everything that could refuse is read here, before any write. The version is
    /// above the one the folder's metadata had and never below the publish time in Unix seconds, so a folder
    /// rebuilt from nothing still goes on from where devices are. The releases the metadata in place recalls
    /// stay recalled, with <paramref name="recall"/> added and <paramref name="unrecall"/> taken out.
    /// </summary>
    public static (PlannedFile[] Files, TableMetadata Metadata) PlanSigned(
        string root, string table, byte[] bytes, string privateKeyPem, TimeSpan? validFor, DateTimeOffset now, string? recall = null, string? unrecall = null)
    {
        using var key = TableSignature.ImportKey(privateKeyPem, isPrivate: true);
        var rotations = ReadRotations(root);
        var path = Path.Combine(root, table);
        var previous = ReadMetadata(root, table);
        var version = Math.Max((previous?.Metadata.Version ?? 0) + 1, now.ToUnixTimeSeconds());
        var expires = validFor is { } validity ? now + validity : KeptExpiry(previous?.Metadata, now);
        var metadata = TableMetadata.Describe(table, bytes, version, expires, TableSignature.KeyId(key));
        var recalls = Recalls(key, table, version, Recalled(path, previous, recall, unrecall));
        var signature = Utf8.GetBytes(Convert.ToBase64String(key.SignData(bytes, TableSignature.Hash, TableSignature.Format)) + "\n");
        return ([new(path, bytes), new(path + TableSignature.FileSuffix, signature), new(path + TableMetadata.FileSuffix, metadata.Sign(key, rotations, recalls))], metadata);
    }

    /// <summary>
    /// Signs the folder's signed tables again, unchanged, good for <paramref name="validFor"/> from
    /// <paramref name="now"/>, with a newer version and the same recalls: a renewed expiry without a publish.
    /// Returns each table's new metadata; a folder without a signed table is refused.
    /// </summary>
    public static IReadOnlyList<TableMetadata> Resign(string root, string privateKeyPem, TimeSpan validFor, DateTimeOffset now)
    {
        try
        {
            using var publishLock = PublishLock.Take(root);
            var tables = new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable }
                .Where(t => File.Exists(Path.Combine(root, t + TableSignature.FileSuffix)) && File.Exists(Path.Combine(root, t)))
                .ToList();
            if (tables.Count == 0)
            {
                throw new RefusedException($"{root} holds no signed table to sign again; publish with --sign-key first.");
            }

            var signed = tables.Select(t => PlanSigned(root, t, File.ReadAllBytes(Path.Combine(root, t)), privateKeyPem, validFor, now)).ToList();
            PlannedFile.WriteAll([.. signed.SelectMany(s => s.Files)]);
            return [.. signed.Select(s => s.Metadata)];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The tables in {root} cannot be signed again: {e.Message}");
        }
    }

    /// <summary>
    /// Adds to the folder's rotations the statement, signed by <paramref name="currentPem"/>, that
    /// <paramref name="successorPublicPem"/> takes its place. Returns the two key ids.
    /// </summary>
    public static (string Retired, string Successor) Rotate(string root, string currentPem, string successorPublicPem)
    {
        using var current = TableSignature.ImportKey(currentPem, isPrivate: true);
        using var successor = TableSignature.ImportKey(successorPublicPem, isPrivate: false);
        var retiredId = TableSignature.KeyId(current);
        var successorId = TableSignature.KeyId(successor);
        if (successorId == retiredId)
        {
            throw new RefusedException($"The successor is the current key {retiredId} itself.");
        }

        try
        {
            // Read, changed and written under the publish lock, so two rotations at once cannot drop one of the statements.
            using var publishLock = PublishLock.Take(root);
            var rotations = ReadRotations(root).ToList();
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
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The key rotations cannot be written into {root}: {e.Message}");
        }

        return (retiredId, successorId);
    }

    /// <summary>A key made for one dry run and never stored: it signs what is planned, so the files and versions are those a real run writes.</summary>
    public static string StandInKey()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return key.ExportPkcs8PrivateKeyPem();
    }

    /// <summary>
    /// The PEM text of the private key at <paramref name="keyPath"/>, checked to be a P-256 key and to lie
    /// outside the published folder <paramref name="root"/>, which is served to everyone.
    /// </summary>
    public static string ReadPrivateKey(string keyPath, string root)
    {
        // Real paths, as the server resolves them: a link to the folder (or in it) is the folder.
        var fullKeyPath = Path.GetFullPath(keyPath);
        if (InputFiles.RealPath(root) is { } realRoot && InputFiles.RealPath(fullKeyPath) is { } realKey
            && realKey.StartsWith(Path.TrimEndingDirectorySeparator(realRoot) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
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

        var accepted = AcceptedKeyIds(root);
        if (accepted.Count > 0 && !accepted.Contains(id))
        {
            throw new RefusedException($"The signing key {keyPath} ({id}) is not the folder's: its tables are signed with {string.Join(" or ", accepted.Order(StringComparer.Ordinal))}, and devices refuse a table another key signs; nothing was written.");
        }

        return pem;
    }

    /// <summary>
    /// The keys devices take the folder's tables from: the one its metadata in place names and the successors
    /// its rotations announce for it; none for a folder signed for the first time, which any key may sign.
    /// </summary>
    private static HashSet<string> AcceptedKeyIds(string root)
    {
        var accepted = new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable }
            .Select(t => ReadMetadata(root, t)?.Metadata.KeyId)
            .OfType<string>()
            .ToHashSet(StringComparer.Ordinal);
        var rotations = ReadRotations(root);
        for (var added = true; added;)
        {
            added = false;
            foreach (var rotation in rotations.Where(r => accepted.Contains(r.Retires)))
            {
                using var successor = rotation.SuccessorKey();
                added |= accepted.Add(TableSignature.KeyId(successor));
            }
        }

        accepted.ExceptWith(rotations.Select(r => r.Retires));
        return accepted;
    }

    private static IReadOnlyList<KeyRotation> ReadRotations(string root)
    {
        var path = Path.Combine(root, RotationsFileName);
        if (Directory.Exists(path))
        {
            throw new RefusedException($"The key rotations {path} are a folder, not a file; refusing to sign without them.");
        }

        if (!File.Exists(path))
        {
            return [];
        }

        try
        {
            return KeyRotation.ReadList(File.ReadAllBytes(path));
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The key rotations {path} cannot be read ({e.Message}); refusing to sign without them.");
        }
    }

    /// <summary>The metadata in place of <paramref name="table"/>, none when there is none; an unreadable one is refused rather than its version or recalls guessed.</summary>
    public static SignedTableMetadata? ReadMetadata(string root, string table)
    {
        var metadataPath = Path.Combine(root, table + TableMetadata.FileSuffix);
        if (!File.Exists(metadataPath))
        {
            return null;
        }

        try
        {
            return TableMetadata.Read(File.ReadAllBytes(metadataPath));
        }
        catch (FormatException e)
        {
            throw new RefusedException($"The table metadata {metadataPath} cannot be read ({e.Message}); its version and recalls are needed to sign a newer one.");
        }
    }

    /// <summary>The statement recalling <paramref name="recalled"/>, none when that is nothing; a fingerprint that is not one is refused, as devices would refuse the table.</summary>
    private static RecallStatement? Recalls(ECDsa key, string table, long version, SortedSet<string> recalled)
    {
        try
        {
            return recalled.Count == 0 ? null : RecallStatement.Create(key, table, version, recalled);
        }
        catch (ArgumentException e)
        {
            throw new RefusedException($"The recalls of {table} cannot be signed: {e.Message}");
        }
    }

    /// <summary>The fingerprints the new metadata recalls: those in place, changed as asked, at most <see cref="MaxRecalls"/>.</summary>
    private static SortedSet<string> Recalled(string path, SignedTableMetadata? previous, string? recall, string? unrecall)
    {
        var recalled = new SortedSet<string>(previous?.Recalls?.Fingerprints ?? [], StringComparer.Ordinal);
        if (unrecall is not null)
        {
            recalled.Remove(unrecall);
        }

        if (recall is not null && recalled.Add(recall) && recalled.Count > MaxRecalls)
        {
            throw new RefusedException($"The metadata of {path} recalls {MaxRecalls} releases already, as many as one metadata file carries to devices; nothing was written.");
        }

        return recalled;
    }

    /// <summary>
    /// The expiry of a table signed again, as the guard does: the metadata holds no signing time (its version
    /// only bounds it from below), so the expiry it was published with is kept while it is ahead; a table
    /// already expired, or one without metadata, gets <see cref="DefaultValidity"/>.
    /// </summary>
    private static DateTimeOffset KeptExpiry(TableMetadata? previous, DateTimeOffset now) =>
        previous is { ExpiresAt: var expires } && expires > now ? expires : now + DefaultValidity;
}
