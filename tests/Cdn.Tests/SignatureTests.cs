using System.Security.Cryptography;
using Numbrook.Cdn;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;
using QUORVEX.HotUpdate;

namespace Cdn.Tests;

public sealed class SignatureTests : IDisposable
{
    private static readonly byte[] Table = "key,Country,Percent,NextUse,SHA,Url\nGameMain_2,ALL,100,0,ab,releases/a.zip\n"u8.ToArray();
    private static readonly (string Private, string Public) Pair = NewPair();
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, bool> Signatures => new()
    {
        { "signed", true },
        { "signed, file ends in a line break", true },
        { "changed after signing", false },
        { "missing", false },
        { "empty", false },
        { "not Base64", false },
        { "63 bytes", false },
        { "other key", false },
    };

    [Theory]
    [MemberData(nameof(Signatures))]
    public void OnlyTheTablesOwnSignatureVerifies(string kind, bool valid)
    {
        var signature = TableSigner.Sign(Table, Pair.Private);
        var table = Table;
        string? text = kind switch
        {
            "signed" => signature,
            "signed, file ends in a line break" => signature + "\n",
            "changed after signing" => signature,
            "missing" => null,
            "empty" => string.Empty,
            "not Base64" => "not base64!",
            "63 bytes" => Convert.ToBase64String(new byte[63]),
            _ => TableSigner.Sign(Table, NewPair().Private),
        };
        if (kind == "changed after signing")
        {
            table = (byte[])Table.Clone();
            table[^3] ^= 1;
        }

        Assert.Equal(valid, TableSignature.Verify(table, text, Pair.Public));
    }

    [Fact]
    public void KeysThatAreNotTheRightKindAreSettingErrors()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);

        Assert.ThrowsAny<CryptographicException>(() => TableSignature.Verify(Table, "", p384.ExportSubjectPublicKeyInfoPem()));
        Assert.ThrowsAny<CryptographicException>(() => TableSigner.Sign(Table, p384.ExportPkcs8PrivateKeyPem()));
        Assert.ThrowsAny<CryptographicException>(() => TableSignature.Verify(Table, "", "not a key"));

        // A Player is given the public key only; the private one in its place is a leak, not a key.
        Assert.ThrowsAny<CryptographicException>(() => TableSignature.Verify(Table, TableSigner.Sign(Table, Pair.Private), Pair.Private));
    }

    [Fact]
    public async Task KeygenWritesAPairThatSignsAndVerifiesAndNeverPrintsThePrivateKey()
    {
        var (exit, output, _) = await CdnCommand.RunAsync("keygen", "--out", temp["keys"]);

        Assert.Equal(0, exit);
        var privatePem = File.ReadAllText(temp["keys/table-signing.key"]);
        var publicPem = File.ReadAllText(temp["keys/table-signing.pub"]);
        Assert.StartsWith("-----BEGIN PRIVATE KEY-----", privatePem);
        Assert.StartsWith("-----BEGIN PUBLIC KEY-----", publicPem);
        Assert.True(TableSignature.Verify(Table, TableSigner.Sign(Table, privatePem), publicPem));
        Assert.DoesNotContain("PRIVATE KEY", output);
        Assert.DoesNotContain(privatePem.Split('\n')[1], output);
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(temp["keys/table-signing.key"]));
        }

        // A second run would orphan every table signed with the first pair.
        var again = await CdnCommand.RunAsync("keygen", "--out", temp["keys"]);
        Assert.Equal(2, again.Exit);
        Assert.Equal(privatePem, File.ReadAllText(temp["keys/table-signing.key"]));
    }

    [Fact]
    public void PublishSignsBothTablesExactBytes()
    {
        SigningKeys.Generate(temp["keys"]);
        var publicPem = File.ReadAllText(temp["keys/table-signing.pub"]);
        var request = new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp["cdn"]) { SignKeyPath = temp["keys/table-signing.key"] };

        ReleasePublisher.Publish(request);
        ReleasePublisher.Publish(request with { BuiltInVersion = 3 });

        foreach (var table in new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable })
        {
            var path = Path.Combine(temp["cdn"], table);
            Assert.Equal(TableSignature.FileName, Path.GetFileName(path + TableSignature.FileSuffix));
            Assert.True(TableSignature.Verify(File.ReadAllBytes(path), File.ReadAllText(path + TableSignature.FileSuffix), publicPem));
        }

        // Once signed, a folder is not published into without the key: its signature would go stale.
        var unsigned = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(request with { SignKeyPath = null }));
        Assert.Contains("is signed", unsigned.Message);
    }

    [Fact]
    public void ASigningKeyInsideThePublishedFolderIsRefused()
    {
        SigningKeys.Generate(temp["cdn/keys"]);

        var refusal = Assert.Throws<RefusedException>(() =>
            ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp["cdn"]) { SignKeyPath = temp["cdn/keys/table-signing.key"] }));

        Assert.Contains("inside the published folder", refusal.Message);
        Assert.False(File.Exists(temp["cdn/" + PublishedLayout.CdnTable]));
    }

    private static (string Private, string Public) NewPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }
}
