using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// What the device has come to trust about roll-out tables, kept in one file of private storage: per table
/// the highest version accepted and its SHA-256, the successor keys that rotations brought, and the ids of
/// the keys they retired. The file is replaced whole by a rename, so a kill leaves the old state or the new.
/// Public so that the publisher's tool can check what it signs the way devices do.
/// </summary>
public sealed class TableTrust
{
    public const string FileName = "HotUpdateTableTrust.json";

    private readonly string path;
    private readonly Dictionary<string, Accepted> tables;
    private readonly List<string> successors;
    private readonly HashSet<string> retired;

    /// <summary>The retirements this check took, announced once the table is accepted.</summary>
    private readonly List<string> announcements = [];

    private TableTrust(string path, Dictionary<string, Accepted> tables, List<string> successors, HashSet<string> retired)
    {
        this.path = path;
        this.tables = tables;
        this.successors = successors;
        this.retired = retired;
    }

    /// <summary>
    /// The fingerprints of the releases the table <see cref="Admit"/> last took recalls, sorted; empty before a
    /// table is taken, after a refusal, and when its metadata carries no recall statement.
    /// </summary>
    public IReadOnlyList<string> Recalled { get; private set; } = [];

    /// <summary>The state kept at <paramref name="path"/>; a device that never accepted a signed table starts empty.</summary>
    public static TableTrust Load(string path)
    {
        byte[]? bytes = null;
        if (!StoredFiles.Try(() => bytes = StoredFiles.ReadSmall(path), "the table trust could not be read at " + path))
        {
            return new TableTrust(path, [], [], []);
        }

        try
        {
            using var document = JsonDocument.Parse(bytes ?? throw new FormatException("it is larger than any trust file"), CanonicalJson.ReadOptions);
            var root = document.RootElement;
            var tables = CanonicalJson.Member(root, "tables", JsonValueKind.Object).EnumerateObject()
                .ToDictionary(t => t.Name, t => new Accepted(CanonicalJson.Number(t.Value, "version"), CanonicalJson.Text(t.Value, "sha256")), StringComparer.Ordinal);
            var successors = CanonicalJson.Member(root, "successors", JsonValueKind.Array).EnumerateArray().Select(e => e.GetString() ?? throw new FormatException("A successor is not a text.")).ToList();
            var retired = CanonicalJson.Member(root, "retired", JsonValueKind.Array).EnumerateArray().Select(e => e.GetString() ?? throw new FormatException("A retired key id is not a text.")).ToHashSet(StringComparer.Ordinal);
            return new TableTrust(path, tables, successors, retired);
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Only a damaged disk gets here (every write is whole); the next accepted table writes it anew.
            Log.Warning("HotUpdate: the table trust at " + path + " cannot be read, it starts anew: " + e.Message);
            return new TableTrust(path, [], [], []);
        }
    }

    /// <summary>
    /// Null when the table, its signature and its metadata file are what a trusted publisher published last
    /// or later, with the table's new version kept; else why it is refused. Rotations the metadata carries are taken first, when a trusted key signed them.
    /// Nothing of a refused table is saved: its rotations would otherwise clear the versions a replay must beat.
    /// A recall statement, when there is one, must be the signer's own for this table and version; its
    /// fingerprints are then in <see cref="Recalled"/>. The state is one check's: it is loaded for each table.
    /// </summary>
    public TableRefusal? Admit(byte[] table, byte[] signature, byte[]? metadataFile, string configuredKeys, string tableName, DateTimeOffset now)
    {
        Recalled = [];
        var keys = TableSignature.ImportPublicKeys(configuredKeys);
        try
        {
            if (Check(table, signature, metadataFile, keys, tableName, now, out var changed, out var recalled) is { } refusal)
            {
                return refusal;
            }

            Recalled = recalled;

            if (changed)
            {
                Save();
                announcements.ForEach(Log.Info);
            }

            return null;
        }
        finally
        {
            keys.ForEach(k => k.Dispose());
        }
    }

    private TableRefusal? Check(byte[] table, byte[] signature, byte[]? metadataFile, List<ECDsa> keys, string tableName, DateTimeOffset now, out bool changed, out IReadOnlyList<string> recalled)
    {
        changed = false;
        recalled = [];
        if (metadataFile is null)
        {
            return new TableRefusal(TableRefusalCode.BadMetadata, "it has no metadata file");
        }

        SignedTableMetadata signed;
        try
        {
            signed = TableMetadata.Read(metadataFile);
        }
        catch (FormatException e)
        {
            return new TableRefusal(TableRefusalCode.BadMetadata, e.Message);
        }

        foreach (var successor in successors)
        {
            try
            {
                keys.Add(TableSignature.ImportPublicKeyInfo(successor));
            }
            catch (CryptographicException)
            {
                // A stored successor was checked when it was taken; one that no longer reads is simply not trusted.
            }
        }

        changed = TakeRotations(signed.Rotations, keys);
        var metadata = signed.Metadata;
        if (retired.Contains(metadata.KeyId))
        {
            return new TableRefusal(TableRefusalCode.RetiredKey, $"it is signed with the key {metadata.KeyId}, which a rotation retired");
        }

        var key = keys.FirstOrDefault(k => TableSignature.KeyId(k) == metadata.KeyId);
        if (key is null || !signed.IsSignedBy(key) || !TableSignature.VerifySignature(key, table, Encoding.ASCII.GetString(signature)))
        {
            return new TableRefusal(TableRefusalCode.BadSignature, "it is not signed with the publisher's key");
        }

        if (metadata.Table != tableName || !metadata.Names(table))
        {
            return new TableRefusal(TableRefusalCode.TableMismatch, $"its metadata names another table (of {metadata.Table}, {metadata.Length} bytes)");
        }

        if (signed.Recalls?.Problem(metadata, key) is { } recallProblem)
        {
            return new TableRefusal(TableRefusalCode.BadRecalls, recallProblem);
        }

        if (now >= metadata.ExpiresAt)
        {
            return new TableRefusal(TableRefusalCode.ExpiredTable, $"it expired at {metadata.ExpiresAt:u}");
        }

        if (tables.TryGetValue(tableName, out var accepted)
            && (metadata.Version < accepted.Version || (metadata.Version == accepted.Version && metadata.Sha256 != accepted.Sha256)))
        {
            return new TableRefusal(TableRefusalCode.StaleTable, $"its version {metadata.Version} is not newer than the accepted {accepted.Version}");
        }

        changed |= !tables.TryGetValue(tableName, out var before) || before != new Accepted(metadata.Version, metadata.Sha256);
        tables[tableName] = new Accepted(metadata.Version, metadata.Sha256);
        recalled = signed.Recalls?.Fingerprints ?? [];
        return null;
    }

    /// <summary>Takes every statement a trusted, unretired key signed, in as many rounds as a chain of them needs.</summary>
    private bool TakeRotations(IReadOnlyList<KeyRotation> rotations, List<ECDsa> keys)
    {
        var changed = false;
        for (var progress = true; progress;)
        {
            progress = false;
            foreach (var rotation in rotations)
            {
                if (retired.Contains(rotation.Retires)
                    || keys.FirstOrDefault(k => TableSignature.KeyId(k) == rotation.Retires) is not { } current
                    || !rotation.IsSignedBy(current))
                {
                    continue;
                }

                ECDsa successor;
                try
                {
                    successor = rotation.SuccessorKey();
                }
                catch (CryptographicException)
                {
                    continue;
                }

                var successorId = TableSignature.KeyId(successor);
                if (retired.Contains(successorId) || successorId == rotation.Retires)
                {
                    successor.Dispose();
                    continue;
                }

                announcements.Add($"HotUpdate: the table signing key {rotation.Retires} is retired; its successor is {successorId}.");
                retired.Add(rotation.Retires);

                // Versions the retired key vouched for count no more: a thief who signed a far-off version with it
                // would otherwise keep out every genuine table. What it signs is refused from now on anyway.
                tables.Clear();
                if (keys.Any(k => TableSignature.KeyId(k) == successorId))
                {
                    successor.Dispose();
                }
                else
                {
                    keys.Add(successor);
                    successors.Add(rotation.Successor);
                }

                progress = changed = true;
            }
        }

        return changed;
    }

    private void Save()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteStartObject("tables");
            foreach (var (name, accepted) in tables)
            {
                writer.WriteStartObject(name);
                writer.WriteNumber("version", accepted.Version);
                writer.WriteString("sha256", accepted.Sha256);
                writer.WriteEndObject();
            }

            writer.WriteEndObject();
            writer.WriteStartArray("successors");
            successors.ForEach(writer.WriteStringValue);
            writer.WriteEndArray();
            writer.WriteStartArray("retired");
            foreach (var id in retired.Order(StringComparer.Ordinal))
            {
                writer.WriteStringValue(id);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        StoredFiles.Try(() => SafeFile.WriteAllBytes(path, buffer.ToArray()), "the table trust could not be stored at " + path);
    }

    private readonly record struct Accepted(long Version, string Sha256);
}
