using System.Security.Cryptography;
using System.Text;
using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

/// <summary>A publisher's signed table as a CDN serves it: the table, its signature and its metadata file.</summary>
public sealed record PublishedTable(string Table, string Signature, string? Metadata)
{
    /// <summary>The CDN table's path in the published folder, which its metadata names.</summary>
    public static string CdnTablePath => "hotfix/" + HotUpdateInfo.ConfigUrl;

    /// <summary>Signs <paramref name="table"/> with <paramref name="key"/> as version <paramref name="version"/> of the CDN table.</summary>
    public static PublishedTable Sign(ECDsa key, string table, long version, DateTimeOffset expires, params KeyRotation[] rotations) =>
        Sign(key, table, version, expires, rotations, null);

    /// <summary>Signs as <see cref="Sign(ECDsa, string, long, DateTimeOffset, KeyRotation[])"/> does, the metadata carrying <paramref name="recalls"/>.</summary>
    public static PublishedTable Sign(ECDsa key, string table, long version, DateTimeOffset expires, IReadOnlyList<KeyRotation> rotations, RecallStatement? recalls)
    {
        var bytes = Encoding.UTF8.GetBytes(table);
        var metadata = TableMetadata.Describe(CdnTablePath, bytes, version, expires, TableSignature.KeyId(key));
        var signature = Convert.ToBase64String(key.SignData(bytes, TableSignature.Hash, TableSignature.Format));
        return new PublishedTable(table, signature, Encoding.UTF8.GetString(metadata.Sign(key, rotations, recalls)));
    }

    /// <summary>A statement as a publisher would sign it, but holding whatever <paramref name="fingerprints"/> are given, in that order.</summary>
    public static RecallStatement Recalling(ECDsa key, long version, params string[] fingerprints)
    {
        var unsigned = new RecallStatement(CdnTablePath, version, fingerprints, string.Empty);
        return unsigned with { Signature = Convert.ToBase64String(key.SignData(unsigned.CanonicalBytes(), TableSignature.Hash, TableSignature.Format)) };
    }

    public RolloutCdn Serve() => new(Table) { Signature = Signature, Metadata = Metadata };
}
