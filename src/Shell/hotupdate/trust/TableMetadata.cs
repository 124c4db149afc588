using System.Security.Cryptography;
using System.Text.Json;

namespace QUORVEX.HotUpdate;

/// <summary>
/// The signed facts about one published roll-out table that its bytes and <c>.sig</c> cannot tell: which
/// table it is (its path in the published folder, SHA-256 and length), a version that grows with every
/// publish, when it stops being good, and the id of the key it is signed with. The file beside the table,
/// "NB_HotUpdateConfig2_android.csv.meta.json", holds these under "signed", the Base64 signature of their
/// canonical bytes under "signature", the key rotations a device may not have seen yet under "rotations", and
/// the publisher's <see cref="RecallStatement"/>, when it recalls any release, under "recalls".
/// </summary>
public sealed record TableMetadata(string Table, long Version, long Expires, string Sha256, long Length, string KeyId)
{
    /// <summary>Appended to the table's file name to name its metadata file.</summary>
    public const string FileSuffix = ".meta.json";

    /// <summary>The signed part's canonical form: these members in this order, compact, as UTF-8; what the signature covers.</summary>
    public byte[] CanonicalBytes() => CanonicalJson.Write(w =>
    {
        w.WriteString("table", Table);
        w.WriteNumber("version", Version);
        w.WriteNumber("expires", Expires);
        w.WriteString("sha256", Sha256);
        w.WriteNumber("length", Length);
        w.WriteString("keyId", KeyId);
    });

    /// <summary>The facts of <paramref name="table"/>'s bytes as published at <paramref name="path"/>.</summary>
    public static TableMetadata Describe(string path, ReadOnlySpan<byte> table, long version, DateTimeOffset expires, string keyId) =>
        new(path, version, expires.ToUnixTimeSeconds(), Convert.ToHexStringLower(SHA256.HashData(table)), table.Length, keyId);

    /// <summary>Whether these facts name exactly <paramref name="table"/>'s bytes.</summary>
    public bool Names(ReadOnlySpan<byte> table) =>
        Length == table.Length && Sha256 == Convert.ToHexStringLower(SHA256.HashData(table));

    public DateTimeOffset ExpiresAt => DateTimeOffset.FromUnixTimeSeconds(Math.Clamp(Expires, 0, DateTimeOffset.MaxValue.ToUnixTimeSeconds()));

    /// <summary>The metadata file: these facts signed with the publisher's private key, with the rotations and the recall statement to carry.</summary>
    public byte[] Sign(ECDsa privateKey, IReadOnlyList<KeyRotation> rotations, RecallStatement? recalls = null)
    {
        var signature = Convert.ToBase64String(privateKey.SignData(CanonicalBytes(), TableSignature.Hash, TableSignature.Format));
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("signed");
            using (var signed = JsonDocument.Parse(CanonicalBytes()))
            {
                signed.RootElement.WriteTo(writer);
            }

            writer.WriteString("signature", signature);
            writer.WriteStartArray("rotations");
            foreach (var rotation in rotations)
            {
                rotation.WriteTo(writer);
            }

            writer.WriteEndArray();
            if (recalls is not null)
            {
                writer.WritePropertyName("recalls");
                recalls.WriteTo(writer);
            }

            writer.WriteEndObject();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    /// <summary>A metadata file read back: its facts, their signature, the rotations and recall statement it carries; <see cref="FormatException"/> when it is not one.</summary>
    public static SignedTableMetadata Read(ReadOnlySpan<byte> file)
    {
        try
        {
            using var document = JsonDocument.Parse(file.ToArray(), CanonicalJson.ReadOptions);
            var root = document.RootElement;
            var signed = CanonicalJson.Member(root, "signed", JsonValueKind.Object);
            var metadata = new TableMetadata(
                CanonicalJson.Text(signed, "table"),
                CanonicalJson.Number(signed, "version"),
                CanonicalJson.Number(signed, "expires"),
                CanonicalJson.Text(signed, "sha256"),
                CanonicalJson.Number(signed, "length"),
                CanonicalJson.Text(signed, "keyId"));
            var rotations = root.TryGetProperty("rotations", out var list) && list.ValueKind == JsonValueKind.Array
                ? list.EnumerateArray().Select(KeyRotation.Read).ToList()
                : [];
            return new SignedTableMetadata(metadata, CanonicalJson.Text(root, "signature"), rotations)
            {
                Recalls = root.TryGetProperty("recalls", out var recalls) ? RecallStatement.Read(recalls) : null,
            };
        }
        catch (JsonException e)
        {
            throw new FormatException("The table's metadata is not JSON: " + e.Message, e);
        }
    }
}

/// <summary>A metadata file's content: the facts, the Base64 signature of their canonical bytes, and the rotations it carries.</summary>
public sealed record SignedTableMetadata(TableMetadata Metadata, string Signature, IReadOnlyList<KeyRotation> Rotations)
{
    /// <summary>The recall statement; none in metadata that recalls nothing, and in that of older publishers.</summary>
    public RecallStatement? Recalls { get; init; }

    /// <summary>Whether the signature is the facts' own, made with <paramref name="key"/>.</summary>
    public bool IsSignedBy(ECDsa key) => TableSignature.VerifySignature(key, Metadata.CanonicalBytes(), Signature);
}
