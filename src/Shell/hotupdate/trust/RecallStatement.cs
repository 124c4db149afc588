using System.Security.Cryptography;
using System.Text.Json;

namespace QUORVEX.HotUpdate;

/// <summary>
/// The publisher's statement, beside a table's metadata under "recalls", that the releases with these
/// fingerprints are taken back from every device. It names the table and the metadata's version, so it cannot
/// be carried onto another table or publish, and is signed by the key that signed the metadata. The metadata's
/// own signed part stays as it was, so shells that do not read the statement take the table as before.
/// </summary>
public sealed record RecallStatement(string Table, long Version, IReadOnlyList<string> Fingerprints, string Signature)
{
    /// <summary>The statement by <paramref name="key"/> (a private key) recalling <paramref name="fingerprints"/> in that version of the table.</summary>
    public static RecallStatement Create(ECDsa key, string table, long version, IEnumerable<string> fingerprints)
    {
        var sorted = fingerprints.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        if (sorted.FirstOrDefault(f => !Fingerprint.IsValid(f)) is { } bad)
        {
            throw new ArgumentException($"\"{bad}\" is not a release fingerprint (128 lower-case hexadecimal digits).", nameof(fingerprints));
        }

        var unsigned = new RecallStatement(table, version, sorted, string.Empty);
        return unsigned with { Signature = Convert.ToBase64String(key.SignData(unsigned.CanonicalBytes(), TableSignature.Hash, TableSignature.Format)) };
    }

    /// <summary>The signed part's canonical form: these members in this order, compact, as UTF-8.</summary>
    public byte[] CanonicalBytes() => CanonicalJson.Write(WriteSigned);

    /// <summary>Why the statement does not hold for the metadata <paramref name="metadata"/> that <paramref name="key"/> signed; null when it does.</summary>
    public string? Problem(TableMetadata metadata, ECDsa key)
    {
        if (!TableSignature.VerifySignature(key, CanonicalBytes(), Signature))
        {
            return "its recall statement is not signed with the key of its metadata";
        }

        if (Table != metadata.Table || Version != metadata.Version)
        {
            return $"its recall statement is of {Table} version {Version}, not of {metadata.Table} version {metadata.Version}";
        }

        // Sorted without repeats: the one form a publisher writes, so no two texts state the same recalls.
        return Fingerprints.Where((f, k) => !Fingerprint.IsValid(f) || (k > 0 && string.CompareOrdinal(Fingerprints[k - 1], f) >= 0)).Any()
            ? "its recall statement holds a fingerprint that is not one, or not in sorted order"
            : null;
    }

    internal void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteStartObject("signed");
        WriteSigned(writer);
        writer.WriteEndObject();
        writer.WriteString("signature", Signature);
        writer.WriteEndObject();
    }

    internal static RecallStatement Read(JsonElement statement)
    {
        var signed = CanonicalJson.Member(statement, "signed", JsonValueKind.Object);
        var fingerprints = CanonicalJson.Member(signed, "fingerprints", JsonValueKind.Array).EnumerateArray()
            .Select(f => f.ValueKind == JsonValueKind.String ? f.GetString()! : throw new FormatException("A recalled fingerprint is not a text."))
            .ToList();
        return new RecallStatement(CanonicalJson.Text(signed, "table"), CanonicalJson.Number(signed, "version"), fingerprints, CanonicalJson.Text(statement, "signature"));
    }

    private void WriteSigned(Utf8JsonWriter writer)
    {
        writer.WriteString("table", Table);
        writer.WriteNumber("version", Version);
        writer.WriteStartArray("fingerprints");
        foreach (var fingerprint in Fingerprints)
        {
            writer.WriteStringValue(fingerprint);
        }

        writer.WriteEndArray();
    }
}
