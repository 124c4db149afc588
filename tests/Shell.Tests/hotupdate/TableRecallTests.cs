/*
 * Drives TableTrust.Admit with tables signed by a throwaway publisher key and checks which recall
 * statements it accepts. The theory signs the same table as version 11 for each case, varies only
 * the statement, then compares the status code, the recalled fingerprints and whether the trust
 * file was written. The fact checks that metadata with its statement removed is still admitted.
 * Each case gets its own instance from xUnit, hence fresh keys and an empty folder, so no trust
 * state carries over.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

/// <summary>The recall statement beside a table's signed metadata, against the device's check: taken only as the signer's own for this table and publish.</summary>
public sealed class TableRecallTests : IDisposable
{
    /// <summary>
    /// Passed to Admit as the current time and used to derive the expiry, so the outcome does not
    /// depend on the machine's clock.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 1, 1, 1, 0, 0, TimeSpan.Zero);
    private static readonly string Table = RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", Fingerprint('a'), "releases/a.zip"));
    private readonly ECDsa publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("table-recall-");

    /// <summary>
    /// Pairs a case label with the expected status code, null meaning admitted. The labels are also
    /// matched as text in the test, where an unmatched one falls to the default arm, so rename both
    /// together.
    /// </summary>
    public static TheoryData<string, string?> Statements => new()
    {
        { "none, as older publishers write it", null },
        { "signed", null },
        { "signed with another key", "BadRecalls" },
        { "of another version", "BadRecalls" },
        { "of another table", "BadRecalls" },
        { "changed after signing", "BadRecalls" },
        { "a fingerprint that is not one", "BadRecalls" },
        { "fingerprints out of order", "BadRecalls" },
        { "a fingerprint that is not a text", "BadMetadata" },
    };

    private string TrustFile => Path.Combine(folder.FullName, TableTrust.FileName);

    public void Dispose()
    {
        publisher.Dispose();
        stranger.Dispose();
        folder.Delete(recursive: true);
    }

    [Theory]
    [MemberData(nameof(Statements))]
    public void OnlyTheSignersOwnStatementForThisTableAndVersionIsTakenAndItsFingerprintsAreHandedOn(string statement, string? refusal)
    {
        // Kept in ascending order, because the signed case expects exactly this order back
        // although it hands Create the reverse.
        string[] recalled = [Fingerprint('b'), Fingerprint('c')];
        // Recalling signs its fingerprints exactly as given, so the upper-case and misordered
        // cases carry a valid signature and are refused for their content. The default arm serves
        // both "signed" and "a fingerprint that is not a text".
        var recalls = statement switch
        {
            "none, as older publishers write it" => null,
            "signed with another key" => RecallStatement.Create(stranger, PublishedTable.CdnTablePath, 11, recalled),
            "of another version" => RecallStatement.Create(publisher, PublishedTable.CdnTablePath, 10, recalled),
            "of another table" => RecallStatement.Create(publisher, HotUpdateInfo.ConfigUrl, 11, recalled),
            "changed after signing" => RecallStatement.Create(publisher, PublishedTable.CdnTablePath, 11, recalled[..1]) with { Fingerprints = recalled },
            "a fingerprint that is not one" => PublishedTable.Recalling(publisher, 11, recalled[0].ToUpperInvariant()),
            "fingerprints out of order" => PublishedTable.Recalling(publisher, 11, recalled[1], recalled[0]),
            _ => RecallStatement.Create(publisher, PublishedTable.CdnTablePath, 11, Enumerable.Reverse(recalled)),
        };
        var published = PublishedTable.Sign(publisher, Table, 11, Now.AddDays(30), [], recalls);
        if (statement == "a fingerprint that is not a text")
        {
            // Turns the quoted first fingerprint into the bare number 1, which leaves the JSON
            // well-formed but gives that list entry the wrong type, hence BadMetadata rather than
            // BadRecalls.
            published = published with { Metadata = published.Metadata!.Replace($"\"{recalled[0]}\"", "1", StringComparison.Ordinal) };
        }

        var trust = TableTrust.Load(TrustFile);
        var result = trust.Admit(Encoding.UTF8.GetBytes(published.Table), Encoding.ASCII.GetBytes(published.Signature), Encoding.UTF8.GetBytes(published.Metadata!), PublicKey, PublishedTable.CdnTablePath, Now);

        Assert.Equal(refusal, result?.StatusCode);
        // Refused statements must not expose their fingerprints, so all cases but "signed" expect
        // an empty list.
        Assert.Equal(statement == "signed" ? recalled : [], trust.Recalled);

        // A refused table leaves nothing behind, as every refusal does.
        Assert.Equal(refusal is null, File.Exists(TrustFile));
    }

    [Fact]
    public void ShellsThatDoNotReadTheStatementCheckTheSameSignedPartAndTakeTheTable()
    {
        var recalls = RecallStatement.Create(publisher, PublishedTable.CdnTablePath, 11, [Fingerprint('b')]);
        var published = PublishedTable.Sign(publisher, Table, 11, Now.AddDays(30), [], recalls);

        // The signed part has the members every shell rebuilds its canonical bytes from, and no other.
        using (var document = JsonDocument.Parse(published.Metadata!))
        {
            var signed = document.RootElement.GetProperty("signed").EnumerateObject().Select(m => m.Name);
            Assert.Equal(["table", "version", "expires", "sha256", "length", "keyId"], signed);
        }

        // Read without the statement, as such a shell reads it: the same facts and signature, taken.
        var withoutRecalls = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(published.Metadata!)!;
        // The statement sits beside "signed" at the root, so dropping it leaves the signed part
        // intact.
        withoutRecalls.Remove("recalls");
        var trust = TableTrust.Load(TrustFile);
        Assert.Null(trust.Admit(Encoding.UTF8.GetBytes(Table), Encoding.ASCII.GetBytes(published.Signature), JsonSerializer.SerializeToUtf8Bytes(withoutRecalls), PublicKey, PublishedTable.CdnTablePath, Now));
        Assert.Empty(trust.Recalled);
    }

    private string PublicKey => publisher.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// Lower case matters: the same text in upper case is refused.
    /// </summary>
    private static string Fingerprint(char digit) => new(digit, 128);
}
