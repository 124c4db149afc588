using System.Security.Cryptography;
using System.Text;
using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

/// <summary>A publisher's signed table as a CDN serves it: the table, its signature and its metadata file.</summary>
public sealed record PublishedTable(string Table, string Signature, string? Metadata)
{
    /// <summary>Signs <paramref name="table"/> with <paramref name="key"/> as version <paramref name="version"/> of the CDN table.</summary>
    public static PublishedTable Sign(ECDsa key, string table, long version, DateTimeOffset expires, params KeyRotation[] rotations)
    {
        var bytes = Encoding.UTF8.GetBytes(table);
        var metadata = TableMetadata.Describe("hotfix/" + HotUpdateInfo.ConfigUrl, bytes, version, expires, TableSignature.KeyId(key));
        var signature = Convert.ToBase64String(key.SignData(bytes, TableSignature.Hash, TableSignature.Format));
        return new PublishedTable(table, signature, Encoding.UTF8.GetString(metadata.Sign(key, rotations)));
    }

    public RolloutCdn Serve() => new(Table) { Signature = Signature, Metadata = Metadata };
}
