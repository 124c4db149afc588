using System.Security.Cryptography;
using System.Text.Json;

namespace QUORVEX.HotUpdate;

/// <summary>
/// A key's statement that it is retired and names its successor (SubjectPublicKeyInfo, Base64), signed by
/// the retired key itself. A device that trusts the retired key takes the successor in its place, and from
/// then on refuses whatever the retired key signs.
/// </summary>
public sealed record KeyRotation(string Retires, string Successor, string Signature)
{
    /// <summary>The statement by <paramref name="current"/> (a private key) that <paramref name="successor"/> takes its place.</summary>
    public static KeyRotation Create(ECDsa current, ECDsa successor)
    {
        var retires = TableSignature.KeyId(current);
        var next = Convert.ToBase64String(successor.ExportSubjectPublicKeyInfo());
        if (TableSignature.KeyId(successor) == retires)
        {
            throw new ArgumentException("A key cannot be its own successor.", nameof(successor));
        }

        var unsigned = new KeyRotation(retires, next, string.Empty);
        return unsigned with { Signature = Convert.ToBase64String(current.SignData(unsigned.CanonicalBytes(), TableSignature.Hash, TableSignature.Format)) };
    }

    public byte[] CanonicalBytes() => CanonicalJson.Write(w =>
    {
        w.WriteString("retires", Retires);
        w.WriteString("successor", Successor);
    });

    /// <summary>The successor's public key; <see cref="CryptographicException"/> when the statement names none.</summary>
    public ECDsa SuccessorKey() => TableSignature.ImportPublicKeyInfo(Successor);

    /// <summary>Whether the statement is the retired key's own; it must be, or anyone could name a successor.</summary>
    public bool IsSignedBy(ECDsa retired) =>
        TableSignature.KeyId(retired) == Retires && TableSignature.VerifySignature(retired, CanonicalBytes(), Signature);

    internal void WriteTo(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("retires", Retires);
        writer.WriteString("successor", Successor);
        writer.WriteString("signature", Signature);
        writer.WriteEndObject();
    }

    internal static KeyRotation Read(JsonElement statement) =>
        new(CanonicalJson.Text(statement, "retires"), CanonicalJson.Text(statement, "successor"), CanonicalJson.Text(statement, "signature"));

    /// <summary>A list of statements as the publisher keeps them, oldest first.</summary>
    public static IReadOnlyList<KeyRotation> ReadList(ReadOnlySpan<byte> file)
    {
        try
        {
            using var document = JsonDocument.Parse(file.ToArray(), CanonicalJson.ReadOptions);
            return document.RootElement.ValueKind == JsonValueKind.Array
                ? [.. document.RootElement.EnumerateArray().Select(Read)]
                : throw new FormatException("The key rotations are not a JSON array.");
        }
        catch (JsonException e)
        {
            throw new FormatException("The key rotations are not JSON: " + e.Message, e);
        }
    }

    public static byte[] WriteList(IEnumerable<KeyRotation> rotations)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartArray();
            foreach (var rotation in rotations)
            {
                rotation.WriteTo(writer);
            }

            writer.WriteEndArray();
        }

        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }
}
