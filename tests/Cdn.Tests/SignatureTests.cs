using System.Security.Cryptography;
using Numbrook.Cdn;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;
using Numbrook.Serving;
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
        Assert.Contains("Key id: " + SigningKeys.KeyIdOf(temp["keys/table-signing.pub"]), output);
        Assert.Matches("^[0-9a-f]{16}$", SigningKeys.KeyIdOf(temp["keys/table-signing.pub"]));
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

    [Theory]
    [InlineData(SigningKeys.PublicKeyFileName)]
    [InlineData(SigningKeys.PrivateKeyFileName)]
    public async Task KeygenWritesNeitherKeyWhenAFolderStandsInThePlaceOfOne(string taken)
    {
        Directory.CreateDirectory(temp["keys/" + taken]);

        var (exit, _, error) = await CdnCommand.RunAsync("keygen", "--out", temp["keys"]);

        Assert.Equal(2, exit);
        Assert.Contains("is a folder", Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal([temp["keys/" + taken]], Directory.GetFileSystemEntries(temp["keys"]));

        // Once the folder is gone, a pair is made.
        Directory.Delete(temp["keys/" + taken]);
        Assert.Equal(0, (await CdnCommand.RunAsync("keygen", "--out", temp["keys"])).Exit);
    }

    [Fact]
    public void PublishSignsBothTablesExactBytes()
    {
        SigningKeys.Generate(temp["keys"]);
        var publicPem = File.ReadAllText(temp["keys/table-signing.pub"]);
        var request = new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp["cdn"]) { SignKeyPath = temp["keys/table-signing.key"] };

        ReleasePublisher.Publish(request);
        ReleasePublisher.Publish(request with { BuiltInVersion = 3 });

        using var publicKey = TableSignature.ImportKey(publicPem, isPrivate: false);
        foreach (var table in new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable })
        {
            var path = Path.Combine(temp["cdn"], table);
            var bytes = File.ReadAllBytes(path);
            Assert.Equal(TableSignature.FileName, Path.GetFileName(path + TableSignature.FileSuffix));

            // What shells in the field check, unchanged: the .sig over the table's exact bytes.
            Assert.True(TableSignature.Verify(bytes, File.ReadAllText(path + TableSignature.FileSuffix), publicPem));

            var signed = TableMetadata.Read(File.ReadAllBytes(path + TableMetadata.FileSuffix));
            Assert.True(signed.IsSignedBy(publicKey));
            Assert.True(signed.Metadata.Names(bytes));
            Assert.Equal((table, TableSignature.KeyId(publicKey)), (signed.Metadata.Table, signed.Metadata.KeyId));
        }

        // Once signed, a folder is not published into without the key: its signature would go stale.
        var unsigned = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(request with { SignKeyPath = null }));
        Assert.Contains("is signed", unsigned.Message);
    }

    [Fact]
    public void EachPublishGivesAHigherVersionAndAnExpiry()
    {
        SigningKeys.Generate(temp["keys"]);
        var at = new DateTimeOffset(2027, 3, 1, 12, 0, 0, TimeSpan.Zero);
        var request = new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp["cdn"]) { SignKeyPath = temp["keys/table-signing.key"], Now = at };

        var first = ReleasePublisher.Publish(request).Metadata!;
        var again = ReleasePublisher.Publish(request).Metadata!;
        var later = ReleasePublisher.Publish(request with { Now = at.AddDays(1), Expires = TimeSpan.FromHours(12) }).Metadata!;

        Assert.Equal(at.ToUnixTimeSeconds(), first.Version);
        Assert.Equal(first.Version + 1, again.Version);
        Assert.Equal(first.Sha256, again.Sha256);
        Assert.Equal(at.AddDays(1).ToUnixTimeSeconds(), later.Version);
        Assert.Equal(at.AddDays(30), first.ExpiresAt);
        Assert.Equal(at.AddDays(1).AddHours(12), later.ExpiresAt);

        // A folder rebuilt from nothing, or a clock set back, still goes on above what devices have seen.
        var rebuilt = ReleasePublisher.Publish(request with { Now = at.AddDays(-5) }).Metadata!;
        Assert.Equal(later.Version + 1, rebuilt.Version);
    }

    [Theory]
    [InlineData("0", "--expires must be more than 0")]
    [InlineData("-1", "--expires must be more than 0")]
    [InlineData("4000", "at most 3650 days")]
    public async Task AnExpiryOutOfRangeIsRefused(string days, string message)
    {
        var (exit, _, error) = await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.GameMainPath, "--name", "GameMain", "--builtin-version", "2", "--out", temp["cdn"], "--expires", days);

        Assert.Equal(2, exit);
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task RotateWritesAStatementTheNextPublishCarriesAndTheRetiredKeySignsNoMore()
    {
        SigningKeys.Generate(temp["old"]);
        SigningKeys.Generate(temp["new"]);
        var oldId = SigningKeys.KeyIdOf(temp["old/table-signing.pub"]);
        var newId = SigningKeys.KeyIdOf(temp["new/table-signing.pub"]);
        var request = new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp["cdn"]) { SignKeyPath = temp["old/table-signing.key"] };
        ReleasePublisher.Publish(request);

        var (exit, output, error) = await CdnCommand.RunAsync("rotate", "--out", temp["cdn"], "--sign-key", temp["old/table-signing.key"], "--successor", temp["new/table-signing.pub"]);
        Assert.True(exit == 0, error);
        Assert.Contains($"Key {oldId} retired in favour of {newId}", output);

        var (published, printed, _) = await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.GameMainPath, "--name", "GameMain", "--builtin-version", "2", "--out", temp["cdn"], "--sign-key", temp["new/table-signing.key"]);
        Assert.Equal(0, published);
        Assert.Contains($"Signed with key {newId}: table version ", printed);
        var signed = TableMetadata.Read(File.ReadAllBytes(temp["cdn/" + PublishedLayout.CdnTable + TableMetadata.FileSuffix]));
        var rotation = Assert.Single(signed.Rotations);
        using var oldKey = TableSignature.ImportKey(File.ReadAllText(temp["old/table-signing.pub"]), isPrivate: false);
        Assert.True(rotation.IsSignedBy(oldKey));
        Assert.Equal(newId, TableSignature.KeyId(rotation.SuccessorKey()));

        var table = File.ReadAllBytes(temp["cdn/" + PublishedLayout.CdnTable]);
        var retired = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(request));
        Assert.Contains("is retired", retired.Message);
        Assert.Equal(table, File.ReadAllBytes(temp["cdn/" + PublishedLayout.CdnTable]));

        var twice = await CdnCommand.RunAsync("rotate", "--out", temp["cdn"], "--sign-key", temp["old/table-signing.key"], "--successor", temp["new/table-signing.pub"]);
        Assert.Equal(2, twice.Exit);
        var itself = await CdnCommand.RunAsync("rotate", "--out", temp["cdn"], "--sign-key", temp["new/table-signing.key"], "--successor", temp["new/table-signing.pub"]);
        Assert.Equal(2, itself.Exit);
        Assert.Contains("the current key", itself.Error);
    }

    [Theory]
    [InlineData("another rotation", "another publish into it may be running")]
    [InlineData("rotations a folder", "are a folder, not a file")]
    [InlineData("folder not writable", "cannot be written")]
    public async Task ARotationThatCannotBeWrittenIsRefusedWithOneErrorLine(string kind, string message)
    {
        SigningKeys.Generate(temp["old"]);
        SigningKeys.Generate(temp["new"]);
        var root = kind == "folder not writable" ? "/proc/1" : Directory.CreateDirectory(temp["cdn"]).FullName;
        using var otherRotation = kind == "another rotation" ? new FileStream(temp["cdn/.publish.lock"], FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None) : null;
        if (kind == "rotations a folder")
        {
            Directory.CreateDirectory(temp["cdn/" + TableSigner.RotationsFileName]);
        }

        var (exit, output, error) = await CdnCommand.RunAsync("rotate", "--out", root, "--sign-key", temp["old/table-signing.key"], "--successor", temp["new/table-signing.pub"]);

        Assert.Equal((2, string.Empty), (exit, output));
        var line = Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(root, TableSigner.RotationsFileName)));
    }

    [Theory]
    [InlineData("cdn", "cdn")]
    [InlineData("cdn-alias", "cdn")]
    [InlineData("cdn", "cdn-alias")]
    public void ASigningKeyInsideThePublishedFolderIsRefusedAlsoThroughALink(string outFolder, string keyFolder)
    {
        SigningKeys.Generate(temp["cdn/keys"]);
        Directory.CreateSymbolicLink(temp["cdn-alias"], temp["cdn"]);

        var refusal = Assert.Throws<RefusedException>(() =>
            ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, temp[outFolder]) { SignKeyPath = temp[keyFolder + "/keys/table-signing.key"] }));

        Assert.Contains("inside the published folder", refusal.Message);
        Assert.False(File.Exists(temp["cdn/" + PublishedLayout.CdnTable]));
    }

    private static (string Private, string Public) NewPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), key.ExportSubjectPublicKeyInfoPem());
    }
}
