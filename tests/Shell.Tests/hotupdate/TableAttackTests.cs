/*
 * Plays a sequence of launches against signed roll-out tables and checks which content version
 * starts and what the device remembers having accepted. Offering, or PublishedTable.Sign directly,
 * makes a table with its signature and metadata; Launch or Relaunch sets the trusted key, the
 * clock and the CDN; Run then starts the game and returns the content version it logged. The
 * device's memory is HotUpdateTableTrust.json, which outlasts launch.Relaunch and holds the last
 * accepted version. Between two launches launch.Relaunch has to come first, and the trust settings
 * after it. The field eventsBefore marks where the latest launch's events begin, which Sent and
 * Failures depend on.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// A mirror that lies, against the real verifier: a device has taken a signed table that offers content
/// version 3; the next launch is served an attack, and the device keeps content version 3 every time.
/// </summary>
public sealed class TableAttackTests : IDisposable
{
    /// <summary>
    /// Tables expire 30 days after this fixed moment and are judged by the test's own clock, so the
    /// outcome does not depend on the real date.
    /// </summary>
    private static readonly DateTimeOffset PublishedAt = new(2027, 1, 1, 0, 0, 0, TimeSpan.Zero);
    private readonly LaunchFixture launch = new();
    /// <summary>
    /// The key SetTrust makes the device trust. The successor becomes trusted through a rotation or
    /// by being listed in the settings, and the stranger only where a test lists it.
    /// </summary>
    private readonly ECDsa publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa successor = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly ECDsa stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    private readonly byte[] release3;
    private readonly byte[] release4;
    /// <summary>
    /// Both archive servers live as long as the test, while table servers come and go with the
    /// launches: a release stays downloadable whichever table offers it.
    /// </summary>
    private readonly FaultyFileServer archive3;
    private readonly FaultyFileServer archive4;
    /// <summary>
    /// The clock handed to HotUpdateInfo reads this field at each call, so changing it moves time
    /// for a launch that is still to come.
    /// </summary>
    private DateTimeOffset now = PublishedAt.AddHours(1);
    /// <summary>
    /// Set just before a launch; Sent skips this many events.
    /// </summary>
    private int eventsBefore;

    public TableAttackTests()
    {
        release3 = Releases.Scrambled(launch.GameImage, 3);
        release4 = Releases.Scrambled(launch.GameImage, 4);
        archive3 = new FaultyFileServer(Releases.Archive(release3));
        archive4 = new FaultyFileServer(Releases.Archive(release4));
    }

    /// <summary>
    /// Each attack comes with the StatusCode its failure event must carry. Null means that no
    /// failure event is expected, which is so for the oversized table alone.
    /// </summary>
    public static TheoryData<string, string?> Attacks => new()
    {
        { "forged table", "BadSignature" },
        { "wrong key", "BadSignature" },
        { "no metadata", "BadMetadata" },
        { "metadata that is not JSON", "BadMetadata" },
        { "replayed older table and metadata", "StaleTable" },
        { "equal version, other bytes", "StaleTable" },
        { "newer table, expired", "ExpiredTable" },
        { "frozen table, expired", "ExpiredTable" },
        { "table and metadata of two publishes", "TableMismatch" },
        { "metadata of the developer table", "TableMismatch" },
        { "oversized table", null },
        { "oversized signature", "BadSignature" },
        { "oversized metadata", "BadMetadata" },
        { "recall statement signed with another key", "BadRecalls" },
        { "recall statement of an earlier publish", "BadRecalls" },
        { "recalled fingerprint that is not one", "BadRecalls" },
    };

    public void Dispose()
    {
        archive3.Dispose();
        archive4.Dispose();
        publisher.Dispose();
        successor.Dispose();
        stranger.Dispose();
        launch.Dispose();
    }

    [Theory]
    [MemberData(nameof(Attacks))]
    public void TheDeviceKeepsItsNewestAcceptedRelease(string attack, string? refusal)
    {
        // This launch gives the device something to lose: release 3 stored and version 10
        // accepted. The attack comes with the launch after it.
        var accepted = Offering(release3, archive3, version: 10);
        Assert.Equal(3, Launch(accepted));

        var newer = Offering(release4, archive4, version: 11);
        var older = Offering(release4, archive4, version: 9);
        // Each arm spoils one thing and leaves the rest genuine, so that the expected refusal has
        // a single cause. The forged table, for instance, puts new table bytes under the accepted
        // signature and metadata. The three oversized attacks fall through to the last arm: their
        // table is genuine, and the endless file is chosen below.
        var served = attack switch
        {
            "forged table" => accepted with { Table = newer.Table },
            "wrong key" => PublishedTable.Sign(stranger, newer.Table, 11, PublishedAt.AddDays(30)),
            "no metadata" => newer with { Metadata = null },
            "metadata that is not JSON" => newer with { Metadata = "{\"signed\":" },
            "replayed older table and metadata" => older,
            "equal version, other bytes" => Offering(release4, archive4, version: 10),
            "newer table, expired" => Expired(newer),
            "frozen table, expired" => Expired(accepted),
            "table and metadata of two publishes" => newer with { Metadata = Offering(release3, archive3, version: 12).Metadata },
            "metadata of the developer table" => DeveloperTable(newer),
            "recall statement signed with another key" => Recalling(RecallStatement.Create(stranger, PublishedTable.CdnTablePath, 11, [HotUpdateManager.GetSHA(release3)])),
            "recall statement of an earlier publish" => Recalling(RecallStatement.Create(publisher, PublishedTable.CdnTablePath, 10, [HotUpdateManager.GetSHA(release3)])),
            "recalled fingerprint that is not one" => Recalling(PublishedTable.Recalling(publisher, 11, "not-a-fingerprint")),
            _ => newer,
        };
        using var cdn = served.Serve();
        // The value is the ending of the file that never stops: an empty one picks the table
        // itself, null none.
        cdn.EndlessFile = attack switch
        {
            "oversized table" => "",
            "oversized signature" => ".sig",
            "oversized metadata" => ".meta.json",
            _ => null,
        };

        Assert.Equal(3, Relaunch(cdn));
        Assert.Equal(release3, File.ReadAllBytes(launch.StoredFile));
        // A refused table must not move the accepted version, or the next genuine publish could be
        // taken for a stale one.
        Assert.Equal(10, AcceptedVersion());
        Assert.DoesNotContain(Sent(), e => e.Event is "gga_download_hu_config_success" or "gga_dll");
        var failures = Sent().Where(e => e.Event == "gga_download_hu_config_fail").Select(e => e.Values()).ToList();
        // Exactly one failure event, with the status code as its only value, or none at all.
        Assert.Equal(refusal is null ? [] : [new Dictionary<string, string> { ["StatusCode"] = refusal }], failures);
        if (attack.StartsWith("oversized", StringComparison.Ordinal))
        {
            // The endless body was cut off at its bound, with one line that says so.
            Assert.Single(launch.Log.Messages(LogType.Warning), m => m.Contains("passes the limit", StringComparison.Ordinal));
            // The lower limit shows that the endless file was really asked for; the upper one, 64
            // MiB or 67,108,864 bytes, that reading stopped.
            Assert.InRange(cdn.EndlessBytesSent, 1, 64L << 20);
        }
    }

    /// <summary>
    /// The version of the publish decides, not the content it offers: publishes 10, 11 and 12 carry
    /// content 3, 4 and 3, and each is taken.
    /// </summary>
    [Fact]
    public void AReleasePublishedAgainGetsAHigherVersionAndIsTaken()
    {
        Assert.Equal(3, Launch(Offering(release3, archive3, version: 10)));
        launch.Relaunch();
        Assert.Equal(4, Launch(Offering(release4, archive4, version: 11)));
        launch.Relaunch();

        // The same table as version 10, published again: the publisher wants content 3 back.
        Assert.Equal(3, Launch(Offering(release3, archive3, version: 12)));
        Assert.Equal(12, AcceptedVersion());

        // The same table fetched again at the next launch is simply taken, with nothing to download.
        launch.Relaunch();
        // An equal version passes here because the table's bytes are equal too; with other bytes
        // it is refused as stale, as the attack of that name shows.
        Assert.Equal(3, Launch(Offering(release3, archive3, version: 12)));
        Assert.DoesNotContain(Sent(), e => e.Event is "gga_dll" or "gga_download_hu_config_fail");
    }

    /// <summary>
    /// The mixture served first is the same kind that counts as TableMismatch among the attacks.
    /// The difference is that the second fetch brings metadata that fits.
    /// </summary>
    [Fact]
    public void FilesOfTwoPublishesFetchedAcrossAPublishAreFetchedOnceMoreAndTaken()
    {
        Assert.Equal(3, Launch(Offering(release3, archive3, version: 10)));

        // The table and its signature of version 11, the metadata still of version 10: a publish came between.
        var newer = Offering(release4, archive4, version: 11);
        using var cdn = (newer with { Metadata = Offering(release3, archive3, version: 10).Metadata }).Serve();
        cdn.MetadataServedLater = newer.Metadata;

        Assert.Equal(4, Relaunch(cdn));
        // A mismatch cured by the second fetch is no failure: it sends no event and logs no
        // warning about the table, only the line of information checked below.
        Assert.Empty(Failures());
        Assert.Equal(11, AcceptedVersion());
        Assert.Single(launch.Log.Messages(LogType.Info), m => m.Contains("are fetched once more", StringComparison.Ordinal));
        Assert.DoesNotContain(launch.Log.Messages(LogType.Warning), m => m.Contains("roll-out table", StringComparison.Ordinal));
    }

    [Fact]
    public void AfterARotationTheSuccessorIsTrustedAndTheRetiredKeyRefused()
    {
        Assert.Equal(3, Launch(Offering(release3, archive3, version: 10)));
        launch.Relaunch();

        var rotation = KeyRotation.Create(publisher, successor);
        // The device's settings still name the publisher's key alone. The successor's signature is
        // accepted because the rotation that comes with the table hands the trust over.
        Assert.Equal(4, Launch(PublishedTable.Sign(successor, Row(release4, archive4), 11, PublishedAt.AddDays(30), rotation)));
        Assert.Contains($"HotUpdate: the table signing key {TableSignature.KeyId(publisher)} is retired; its successor is {TableSignature.KeyId(successor)}.", launch.Log.Messages(LogType.Info));

        // Whoever holds the retired key can sign, newer version and all: the device no longer listens.
        using var cdn = PublishedTable.Sign(publisher, Row(release3, archive3), 12, PublishedAt.AddDays(30)).Serve();
        // Relaunch puts the publisher's key back into the settings, so the refusal rests on the
        // retirement the device has stored. Version 12 is above the accepted 11, so staleness
        // plays no part.
        Assert.Equal(4, Relaunch(cdn));
        Assert.Equal([new Dictionary<string, string> { ["StatusCode"] = "RetiredKey" }], Failures());
        launch.Relaunch();

        // Without the statement, as an older mirror would serve it, the successor is still trusted.
        Assert.Equal(3, Launch(PublishedTable.Sign(successor, Row(release3, archive3), 13, PublishedAt.AddDays(30))));
    }

    /// <summary>
    /// Version long.MaxValue / 2 is signed with the trusted key and therefore accepted, which would
    /// make every ordinary publish stale. An accepted rotation starts the count afresh under the
    /// successor, so its version 11 is taken although it is far lower.
    /// </summary>
    [Fact]
    public void ARotationUndoesAFarOffVersionSignedWithTheStolenKey()
    {
        Assert.Equal(3, Launch(Offering(release3, archive3, version: 10)));
        launch.Relaunch();

        // The thief, with the key, serves a version no genuine publish will reach for years.
        Assert.Equal(4, Launch(Offering(release4, archive4, version: long.MaxValue / 2)));
        launch.Relaunch();

        var rotation = KeyRotation.Create(publisher, successor);
        Assert.Equal(3, Launch(PublishedTable.Sign(successor, Row(release3, archive3), 11, PublishedAt.AddDays(30), rotation)));
        Assert.Equal(11, AcceptedVersion());
    }

    [Fact]
    public void ARefusedTableKeepsNoneOfItsRotationsAndAnOlderTableIsStillStale()
    {
        // Both keys are trusted from the start, so the successor's tables verify without any
        // rotation. LaunchAsSet is needed here, since Launch would set the publisher's key alone.
        HotUpdateInfo.TablePublicKey = publisher.ExportSubjectPublicKeyInfoPem() + "\n" + successor.ExportSubjectPublicKeyInfoPem();
        Assert.Equal(3, LaunchAsSet(PublishedTable.Sign(successor, Row(release3, archive3), 10, PublishedAt.AddDays(30))));
        launch.Relaunch();
        HotUpdateInfo.TablePublicKey = publisher.ExportSubjectPublicKeyInfoPem() + "\n" + successor.ExportSubjectPublicKeyInfoPem();
        var accepted = PublishedTable.Sign(successor, Row(release4, archive4), 11, PublishedAt.AddDays(30));
        Assert.Equal(4, LaunchAsSet(accepted));
        // Further frames run before the snapshot, so a late write by this launch cannot pass for a
        // change made by the refused table.
        TestHost.Step(40);
        var trustBefore = File.ReadAllBytes(Path.Combine(launch.ShellRecords, "HotUpdateTableTrust.json"));

        // The accepted table under the metadata of a later publish that carries a rotation: refused, and nothing of it is kept.
        var rotated = PublishedTable.Sign(successor, Row(release3, archive3), 12, PublishedAt.AddDays(30), KeyRotation.Create(publisher, successor));
        // The rotation inside the metadata is signed by a trusted key and would count by itself.
        // Only the mismatch between table 11 and metadata 12 may keep it out.
        using (var cdn = (accepted with { Metadata = rotated.Metadata }).Serve())
        {
            Assert.Equal(4, Relaunch(cdn, keys: [publisher, successor]));
        }

        Assert.Equal([new Dictionary<string, string> { ["StatusCode"] = "TableMismatch" }], Failures());
        Assert.DoesNotContain(launch.Log.Messages(LogType.Info), m => m.Contains("is retired", StringComparison.Ordinal));
        // Equal bytes show that neither the rotation nor version 12 reached the file.
        Assert.Equal(trustBefore, File.ReadAllBytes(Path.Combine(launch.ShellRecords, "HotUpdateTableTrust.json")));

        // The older genuine table replayed next is still older than the one accepted.
        using (var cdn = PublishedTable.Sign(successor, Row(release3, archive3), 10, PublishedAt.AddDays(30)).Serve())
        {
            // This would show a rotation kept by mistake: taking one restarts the version count,
            // and version 10 could then pass although 11 was accepted.
            Assert.Equal(4, Relaunch(cdn, keys: [publisher, successor]));
        }

        Assert.Equal([new Dictionary<string, string> { ["StatusCode"] = "StaleTable" }], Failures());
        Assert.Equal(release4, File.ReadAllBytes(launch.StoredFile));
    }

    [Fact]
    public void ATrustFileFarLongerThanOneIsDamagedAndStartsAnew()
    {
        Assert.Equal(3, Launch(Offering(release3, archive3, version: 10)));
        var trustFile = Path.Combine(launch.ShellRecords, "HotUpdateTableTrust.json");
        // Trailing spaces leave the JSON valid, so it is the length alone that makes the file
        // count as damaged.
        File.AppendAllText(trustFile, new string(' ', 70_000));

        launch.Relaunch();
        // With the record gone, trust falls back on the key in the settings. Version 11 is taken
        // and written to a new file, which AcceptedVersion reads below.
        Assert.Equal(4, Launch(Offering(release4, archive4, version: 11)));
        Assert.Contains(launch.Log.Messages(LogType.Warning), m => m.StartsWith("HotUpdate: the table trust at " + trustFile + " cannot be read, it starts anew", StringComparison.Ordinal));
        Assert.Equal(11, AcceptedVersion());
    }

    /// <summary>
    /// The first statement names the publisher's key as retired but was not signed with it. The
    /// second is consistent in itself, yet comes from a key the device never trusted. Either way
    /// the table's signer gains no trust, and the table fails as BadSignature.
    /// </summary>
    [Theory]
    [InlineData("signed by a stranger, retiring the publisher's key")]
    [InlineData("the stranger's own key, retired in favour of another")]
    public void ARotationStatementNotSignedByATrustedKeyChangesNothing(string kind)
    {
        Assert.Equal(3, Launch(Offering(release3, archive3, version: 10)));

        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var forged = kind.StartsWith("signed by a stranger", StringComparison.Ordinal)
            ? KeyRotation.Create(stranger, other) with { Retires = TableSignature.KeyId(publisher) }
            : KeyRotation.Create(stranger, other);
        using var cdn = PublishedTable.Sign(other, Row(release4, archive4), 11, PublishedAt.AddDays(30), forged).Serve();
        Assert.Equal(3, Relaunch(cdn));
        Assert.Equal([new Dictionary<string, string> { ["StatusCode"] = "BadSignature" }], Failures());
        launch.Relaunch();

        // The publisher's key is still the one trusted.
        Assert.Equal(4, Launch(Offering(release4, archive4, version: 11)));
    }

    [Fact]
    public void SlowMetadataIsCoveredByTheTablesWatchdog()
    {
        Assert.Equal(3, Launch(Offering(release3, archive3, version: 10)));
        launch.Relaunch();
        // The steps of Relaunch and Run are written out here, because Run would step straight
        // through to the game's start and this test has to stop while the metadata is held back.
        SetTrust();
        eventsBefore = launch.Sent().Count;

        var newer = Offering(release4, archive4, version: 11);
        using var cdn = new RolloutCdn(newer.Table, heldFile: ".meta.json") { Signature = newer.Signature, Metadata = newer.Metadata };
        launch.BuildScene();

        // Frames of no length deliver the table and its signature without moving the watchdog, until the metadata is asked for.
        for (var i = 0; i < 1000 && !cdn.WaitForHeldRequest(TimeSpan.FromMilliseconds(10)); i++)
        {
            // The loop gives the server up to 1000 waits of 10 ms, about ten seconds, while the
            // game's own time stands still.
            FrameLoop.Step(0f);
        }

        Assert.True(cdn.WaitForHeldRequest(TimeSpan.Zero));
        // With table and signature delivered, the watchdog must still be counting; otherwise held
        // metadata could keep the launch waiting without end.
        Assert.True(HotUpdateCallBack.hotUpdateLauncher!.isTimingForConfig);
        // From here frames have length again, so the watchdog can run out. The metadata request is
        // still open, so background work is not waited for.
        TestHost.StepUntil(() => launch.GameStarted, waitForBackground: false);

        Assert.Contains("HotUpdate NormalModeDownloadOutTime", launch.Log.Messages(LogType.Info));
        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        // The metadata arrives after the game has started. It must change nothing: the accepted
        // version stays at 10 and no success event is sent.
        cdn.Release();
        TestHost.StepUntil(() => !MainThread.HasPendingWork);
        Assert.Equal(10, AcceptedVersion());
        Assert.DoesNotContain(Sent(), e => e.Event == "gga_download_hu_config_success");
    }

    /// <summary>
    /// The publisher's key stands second in the list and the stranger's first, and a table signed
    /// by either is accepted, so the search does not end at the first key.
    /// </summary>
    [Fact]
    public void SeveralTrustedKeysEachVerify()
    {
        HotUpdateInfo.TablePublicKey = stranger.ExportSubjectPublicKeyInfoPem() + "\n" + publisher.ExportSubjectPublicKeyInfoPem();
        Assert.Equal(3, LaunchAsSet(Offering(release3, archive3, version: 10)));
        launch.Relaunch();
        HotUpdateInfo.TablePublicKey = stranger.ExportSubjectPublicKeyInfoPem() + "\n" + publisher.ExportSubjectPublicKeyInfoPem();
        Assert.Equal(4, LaunchAsSet(PublishedTable.Sign(stranger, Row(release4, archive4), 11, PublishedAt.AddDays(30))));
    }

    private PublishedTable Offering(byte[] release, FaultyFileServer archive, long version) =>
        PublishedTable.Sign(publisher, Row(release, archive), version, PublishedAt.AddDays(30));

    /// <summary>The newer table, version 11, its metadata carrying <paramref name="recalls"/>.</summary>
    private PublishedTable Recalling(RecallStatement recalls) =>
        PublishedTable.Sign(publisher, Row(release4, archive4), 11, PublishedAt.AddDays(30), [], recalls);

    /// <summary>
    /// The fingerprint is that of the raw release, while the address leads to the archive that
    /// holds it.
    /// </summary>
    private static string Row(byte[] release, FaultyFileServer archive) =>
        RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", HotUpdateManager.GetSHA(release), archive.Url()));

    /// <summary>
    /// The table is returned unchanged; what expires it is the clock, moved to day 31 of a validity
    /// of 30 days. It may be called only after the launch that has to accept a table.
    /// </summary>
    private PublishedTable Expired(PublishedTable table)
    {
        now = PublishedAt.AddDays(31);
        return table;
    }

    /// <summary>The developer table's metadata (at the folder's root) over the CDN table's bytes.</summary>
    private PublishedTable DeveloperTable(PublishedTable table)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(table.Table);
        // Table bytes, version, expiry and key are all correct and the publisher signs the result.
        // Only the path differs from that of the CDN table, so TableMismatch can have no other
        // cause.
        var metadata = TableMetadata.Describe(HotUpdateInfo.ConfigUrl, bytes, 11, PublishedAt.AddDays(30), TableSignature.KeyId(publisher));
        return table with { Metadata = System.Text.Encoding.UTF8.GetString(metadata.Sign(publisher, [])) };
    }

    /// <summary>
    /// Has to follow launch.Relaunch, and replaces whatever keys a test has set before.
    /// </summary>
    private void SetTrust()
    {
        HotUpdateInfo.TablePublicKey = publisher.ExportSubjectPublicKeyInfoPem();
        HotUpdateInfo.Clock = () => now;
    }

    /// <summary>A launch served <paramref name="table"/>; the content version that started.</summary>
    private int Launch(PublishedTable table)
    {
        SetTrust();
        return LaunchAsSet(table);
    }

    /// <summary>
    /// Leaves TablePublicKey as the caller set it, for tests that trust several keys. The table
    /// server lives until Run has returned, so work that finishes late still finds it.
    /// </summary>
    private int LaunchAsSet(PublishedTable table)
    {
        HotUpdateInfo.Clock = () => now;
        using var cdn = table.Serve();
        return Run();
    }

    /// <summary>The next launch, served by <paramref name="cdn"/>, which was made before it and is pointed at again.</summary>
    private int Relaunch(RolloutCdn cdn, ECDsa[]? keys = null)
    {
        launch.Relaunch();
        SetTrust();
        // Replaces the single key SetTrust has just put in place, so it must come after that call.
        if (keys is not null)
        {
            HotUpdateInfo.TablePublicKey = string.Join("\n", keys.Select(k => k.ExportSubjectPublicKeyInfoPem()));
        }

        HotUpdateInfo.CdnBaseUrl = cdn.BaseUrl;
        return Run();
    }

    private int Run()
    {
        // Counted before the scene is built, so that the launch's first event already belongs to
        // it.
        eventsBefore = launch.Sent().Count;
        launch.BuildScene();
        launch.RunUntilGameStarted();
        // The game can start before queued work is finished. Waiting for it lets callers read the
        // trust file and the events in their final state.
        TestHost.StepUntil(() => !MainThread.HasPendingWork);
        // Single demands exactly one such line, so a game that started twice fails here. The log
        // holds only the present launch, while the events go back to the first.
        var line = launch.Log.Messages(LogType.Info).Single(m => m.StartsWith("GameMain started, content version ", StringComparison.Ordinal));
        return int.Parse(line["GameMain started, content version ".Length..], CultureInfo.InvariantCulture);
    }

    /// <summary>The events of the latest launch; the device's file holds every launch's.</summary>
    private List<LaunchFixture.AnalyticsEvent> Sent() => [.. launch.Sent().Skip(eventsBefore)];

    /// <summary>
    /// Only the latest launch's failures, each as its event values; a launch without one gives an
    /// empty list.
    /// </summary>
    private List<Dictionary<string, string>> Failures() =>
        [.. Sent().Where(e => e.Event == "gga_download_hu_config_fail").Select(e => e.Values())];

    /// <summary>
    /// Read from the file on disk, not from the running code, so it shows what the next launch will
    /// find. It throws when no table has been recorded yet, so a table must have been accepted
    /// first.
    /// </summary>
    private long AcceptedVersion()
    {
        using var trust = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(launch.ShellRecords, "HotUpdateTableTrust.json")));
        return trust.RootElement.GetProperty("tables").GetProperty("hotfix/" + HotUpdateInfo.ConfigUrl).GetProperty("version").GetInt64();
    }
}
