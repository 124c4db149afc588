/*
 * Runs launches against a roll-out table signed with a P-256 key made for each test. The
 * constructor serves a release of content version 3 as an archive and names its fingerprint and
 * address in a table row. Each test then serves that table with a chosen signature or key setting
 * and launches. The content version in the game's log tells the outcome: 3 when the table was
 * used, 2 when it was refused.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>With the publisher's key set, only a table signed with it, beside its signed metadata, decides anything.</summary>
public sealed class SignedTableTests : IDisposable
{
    private readonly LaunchFixture launch = new();
    private readonly ECDsa publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly byte[] release;
    private readonly FaultyFileServer archive;
    private readonly string table;

    public SignedTableTests()
    {
        release = Releases.Scrambled(launch.GameImage, 3);
        archive = new FaultyFileServer(Releases.Archive(release));
        table = RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", HotUpdateManager.GetSHA(release), archive.Url()));
        HotUpdateInfo.TablePublicKey = publisher.ExportSubjectPublicKeyInfoPem();
    }

    public void Dispose()
    {
        archive.Dispose();
        publisher.Dispose();
        launch.Dispose();
    }

    [Theory]
    [InlineData("signed", true)]
    [InlineData("changed after signing", false)]
    [InlineData("no signature", false)]
    [InlineData("signed with another key", false)]
    [InlineData("not Base64", false)]
    public void OnlyATableSignedWithThePublishersKeyIsUsed(string signing, bool used)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The signature is made over the unchanged table, so turning the row's 100 into 99 is
        // enough to make the served bytes and the signature disagree.
        var served = signing == "changed after signing" ? table.Replace(",100,", ",99,", StringComparison.Ordinal) : table;
        using var cdn = new RolloutCdn(served)
        {
            Metadata = PublishedTable.Sign(publisher, table, 1, DateTimeOffset.UtcNow.AddDays(30)).Metadata,
            Signature = signing switch
            {
                "no signature" => null,
                "not Base64" => "not a signature",
                "signed with another key" => Sign(other, table),
                _ => Sign(publisher, table),
            },
        };
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("GameMain started, content version " + (used ? 3 : 2), launch.Log.Messages(LogType.Info));
        var failures = launch.Sent().Where(e => e.Event == "gga_download_hu_config_fail").Select(e => e.Values()).ToList();
        Assert.Equal(used ? [] : [new Dictionary<string, string> { ["StatusCode"] = "BadSignature" }], failures);
        Assert.Equal(used, launch.Sent().Any(e => e.Event == "gga_download_hu_config_success"));
    }

    [Fact]
    public void AKeySettingThatIsNotAPublicKeyRefusesEveryTable()
    {
        using var cdn = new RolloutCdn(table) { Signature = Sign(publisher, table) };
        // This is well-formed PEM of the right key pair but holds the private half. The table's
        // signature is genuine, so the setting alone causes the refusal.
        HotUpdateInfo.TablePublicKey = publisher.ExportPkcs8PrivateKeyPem();
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
        Assert.Single(launch.Log.Messages(LogType.Error), m => m.Contains("not a P-256 public key", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the signature as r and s side by side, 64 bytes for P-256, then Base64. A DER
    /// signature would have another layout and length.
    /// </summary>
    private static string Sign(ECDsa key, string text) =>
        Convert.ToBase64String(key.SignData(Encoding.UTF8.GetBytes(text), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
}
