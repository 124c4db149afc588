/*
 * Runs rollbacks against a temporary CDN folder and checks what they leave behind. A typical test
 * publishes marked assemblies to the row GameMain_2, rolls back through the command line or
 * through ReleaseRollback, then compares table lines, ramp plan and history with those taken
 * earlier. Admit plays the part of a device and reports which releases the signed metadata
 * recalls. PublishedFiles hashes the whole folder, so a refused operation can be shown to have
 * changed nothing. Publish order matters throughout, because a rollback depends on which releases
 * the row offered before.
 */
using System.Security.Cryptography;
using Numbrook.Cdn;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Cdn.Tests;

public sealed class RollbackTests : IDisposable
{
    /// <summary>
    /// A publish writes the row into both tables, so row checks cover the pair: a rollback that
    /// updated just one would leave devices disagreeing about the release.
    /// </summary>
    private static readonly string[] Tables = [PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable];
    /// <summary>
    /// xUnit creates a new instance of the class for every test case, so no case sees the folder or
    /// keys of another.
    /// </summary>
    private readonly TempFolder temp = new();
    /// <summary>
    /// This holds the key's text, while privateKey below holds a file path. Admit needs the text
    /// itself; publish and rollback requests take a path.
    /// </summary>
    private readonly string publicKey;
    private readonly string privateKey;

    public RollbackTests()
    {
        // Generate returns the path of the public key file, which is why its result is read here.
        // The private key lies in the same folder under its own file name.
        publicKey = File.ReadAllText(SigningKeys.Generate(temp["keys"]));
        privateKey = temp["keys/" + SigningKeys.PrivateKeyFileName];
    }

    /// <summary>
    /// The first value selects the setup in ARefusedRollbackSaysWhyOnOneLineAndWritesNothing, which
    /// compares it as a literal string; renaming one here without changing it there silently drops
    /// its setup. The second is a fragment the error line must contain.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "one publish only", "has no earlier release to go back to" },
        { "the earlier release recalled already", "has no earlier release to go back to" },
        { "no row of the name", "The table has no row Extra." },
        { "rows of several built-in versions", "several built-in versions (GameMain_2, GameMain_3); name one with --builtin-version" },
        { "no row of the built-in version", "The table has no row GameMain_7." },
        { "an unsigned folder", "are not signed, and only signed metadata carries a recall" },
        { "a publish holding the lock", "another publish into it may be running" },
        { "the earlier release's archive gone", "is no longer in the folder" },
        { "no table", "holds no published table" },
    };

    private string Out => temp["cdn"];

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task TheRowGoesBackToTheReleaseBeforeAndTheReleaseItReplacesIsRecalledInMetadataDevicesTake()
    {
        // The release has a country, a share and a next-use value of its own, so putting back the
        // assembly alone would not reproduce its table line. The next publish sets a different
        // share and adds a ramp, neither of which may survive the rollback.
        var v1 = Publish("v1", r => r with { Country = "US#CA", Percent = 30, NextUse = 1 });
        // Rows keeps the complete line from each table. It must be taken before the second publish
        // replaces those lines.
        var v1Rows = Rows();
        var v2 = Publish("v2", r => r with { Percent = 1, Ramp = [1, 50, 100] });

        var (exit, output, error) = await CdnCommand.RunAsync("rollback", "--root", Out, "--name", "GameMain", "--sign-key", privateKey);

        // Exit code and error text are compared together, so a rollback that succeeds with a
        // warning fails here too.
        Assert.Equal((0, string.Empty), (exit, error));
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        // The message shows the first 16 characters of the hash and the share at the moment of
        // recall, which is 1 because v2 was still on its first ramp step.
        Assert.Equal($"Recalled GameMain_2 {v2[..16]}, offered to 1 %: devices that run it give it up at their next launch.", lines[0]);
        Assert.StartsWith($"Now offering GameMain_2 {v1[..16]} to 30 %, as the row last offered it on ", lines[1], StringComparison.Ordinal);
        Assert.Equal(v1Rows[PublishedLayout.CdnTable], lines[2]);
        Assert.StartsWith("Signed with key " + SigningKeys.KeyIdOf(temp["keys/" + SigningKeys.PublicKeyFileName]), lines[3], StringComparison.Ordinal);

        // Both tables offer v1 again as it was published, out of v2's ramp.
        Assert.Equal(v1Rows, Rows());
        Assert.Empty(RampPlan.Read(Out));

        // Devices take either table, and are told v2 is recalled.
        foreach (var table in Tables)
        {
            // A null refusal means the device accepted the signed table; the second value is the
            // recalled hash it learned from the metadata.
            Assert.Equal((null, v2), Admit(table));
        }
    }

    [Fact]
    public void TheRecalledListIsCarriedOnAndARecalledReleaseIsPublishedAgainOnlyOnPurpose()
    {
        Publish("v1");
        // The assembly is kept as a path so that the very same bytes, and so the same hash, can be
        // published again below.
        var v2Assembly = TestAssemblies.EmitTo(temp.Path, "v2");
        var v2 = ReleasePublisher.Publish(Request(v2Assembly)).Sha;
        RollBack();
        // This publish comes after the recall and must carry it forward, although v3 itself has
        // nothing to do with v2.
        var v3 = Publish("v3", r => r with { Ramp = [10, 100], Percent = 10 });

        // The guard's halt signs the tables again: v2 stays recalled through every publish.
        Assert.True(ReleasePublisher.SetPercent(Out, "GameMain_2", v3, 0, privateKey, null, DateTimeOffset.UtcNow));
        Assert.Equal((null, v2), Admit(PublishedLayout.CdnTable));

        // The snapshot is taken after the halt, so any difference found later can come only from
        // the refused publish.
        var before = PublishedFiles();
        var refusal = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(Request(v2Assembly)));
        Assert.Contains("--allow-recalled", refusal.Message);
        Assert.Equal(before, PublishedFiles());

        ReleasePublisher.Publish(Request(v2Assembly) with { AllowRecalled = true });
        // Publishing on purpose lifts the recall: the device accepts the table and its recalled
        // list is empty.
        Assert.Equal((null, string.Empty), Admit(PublishedLayout.CdnTable));
        // Index 4, the fifth comma-separated value of the line, holds the release's hash.
        Assert.Equal(v2, Rows()[PublishedLayout.CdnTable].Split(',')[4]);
    }

    [Fact]
    public void AHaltRecordedByTheGuardIsWhatARollbackPutsBack()
    {
        var v1 = Publish("v1", r => r with { Percent = 10, Ramp = [10, 100] });
        // The share drops from 10 to 0 and the stored ramp is marked halted in the same call. This
        // is the state the rollback has to find, not the one v1 was first published with.
        Assert.True(ReleasePublisher.SetPercent(Out, "GameMain_2", v1, 0, privateKey, RampPlan.Read(Out)["GameMain_2"] with { Halted = true }, DateTimeOffset.UtcNow));
        var halted = Rows();
        Publish("v2");

        var result = RollBack();

        // A rollback that used v1's publish settings would give 10 and a running ramp; the
        // expected result is 0 and a halted one.
        Assert.Equal((v1, "0", true), (result.Restored.Sha, result.Restored.Tables[PublishedLayout.CdnTable]["Percent"], result.Restored.Ramp!.Halted));
        Assert.Equal(halted, Rows());
        Assert.True(RampPlan.Read(Out)["GameMain_2"].Halted);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task ARefusedRollbackSaysWhyOnOneLineAndWritesNothing(string kind, string message)
    {
        Directory.CreateDirectory(Out);
        // For "no table" the folder exists but stays empty. The unsigned case publishes without a
        // key, so the folder has a table but no signed metadata.
        var v1 = kind == "no table" ? null : ReleasePublisher.Publish(Request(TestAssemblies.EmitTo(temp.Path, "v1")) with { SignKeyPath = kind == "an unsigned folder" ? null : privateKey });
        // These cases need a second release. With v1 alone the rollback would stop for lack of an
        // earlier release and never reach the condition under test.
        if (kind is "the earlier release recalled already" or "a publish holding the lock" or "the earlier release's archive gone")
        {
            Publish("v2");
        }

        switch (kind)
        {
            case "the earlier release recalled already":
                // The first rollback recalls v2 and offers v1 again, so a second one finds only a
                // recalled release to return to.
                RollBack();
                break;
            case "the earlier release's archive gone":
                File.Delete(v1!.ArchivePath);
                break;
            case "rows of several built-in versions":
                // This adds GameMain_3 beside GameMain_2. The command below names no built-in
                // version, so it cannot tell which row is meant.
                ReleasePublisher.Publish(Request(TestAssemblies.EmitTo(temp.Path, "v3")) with { BuiltInVersion = 3 });
                break;
        }

        string[] args = ["rollback", "--root", Out, "--name", kind == "no row of the name" ? "Extra" : "GameMain"];
        args = kind switch
        {
            "no row of the built-in version" => [.. args, "--builtin-version", "7", "--sign-key", privateKey],
            "an unsigned folder" => args,
            _ => [.. args, "--sign-key", privateKey],
        };
        // Hashes are taken before the lock is opened and again after it is released, because a
        // file held with FileShare.None cannot be read for hashing.
        var before = PublishedFiles();
        using var otherPublish = kind == "a publish holding the lock" ? new FileStream(Path.Combine(Out, ".publish.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None) : null;

        var (exit, output, error) = await CdnCommand.RunAsync(args);

        Assert.Equal((2, string.Empty), (exit, output));
        var line = Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        otherPublish?.Dispose();
        Assert.Equal(before, PublishedFiles());
    }

    [Fact]
    public async Task ARecallOfAReleaseAnotherRowStillOffersSaysSo()
    {
        Publish("v1");
        var v2 = TestAssemblies.EmitTo(temp.Path, "v2");
        ReleasePublisher.Publish(Request(v2));
        // The same assembly goes to the white-list row as well, so two rows offer one hash and
        // recalling it for GameMain_2 affects both.
        ReleasePublisher.Publish(Request(v2) with { WhiteList = true });

        var (exit, _, error) = await CdnCommand.RunAsync("rollback", "--root", Out, "--name", "GameMain", "--sign-key", privateKey);

        Assert.Equal(0, exit);
        // The whole error text is compared, so the warning must name the other row and nothing
        // else may be reported.
        Assert.Equal("warning: GameMain_2_QVWL still offer the recalled release, and their devices give it up too; roll them back or publish over them.", error.Trim());
    }

    [Fact]
    public void TheHistoryKeepsARowsLatestReleasesEachOnce()
    {
        // Four more releases than the history can hold are published, which forces r0 to r3 out
        // and leaves r4 as the oldest.
        var assemblies = Enumerable.Range(0, PublishHistory.MaxReleases + 4).Select(k => TestAssemblies.EmitTo(temp.Path, "r" + k)).ToList();
        var shas = assemblies.Select(a => ReleasePublisher.Publish(Request(a)).Sha).ToList();

        // Published again, a release becomes the row's latest.
        ReleasePublisher.Publish(Request(assemblies[5]));

        // Moving r5 to the end does not lengthen the list, so r4 stays first, r6 follows it and r5
        // comes last. Had the history recorded r5 twice, r4 would have been pushed out.
        Assert.Equal(shas.Where(s => s != shas[5]).Append(shas[5]).TakeLast(PublishHistory.MaxReleases), PublishHistory.Read(Out)["GameMain_2"].Select(r => r.Sha));
    }

    [Fact]
    public async Task TheHistoryIsNeverServed()
    {
        Publish("v1");
        // The file must exist, or the 404 below would prove nothing.
        Assert.True(File.Exists(PublishHistory.PathIn(Out)));

        await using var server = new CdnServer();
        using var http = new HttpClient { BaseAddress = new Uri(await server.StartAsync(Out) + "/") };
        var request = new CDNConfig.GetCDNConfigRequest { CDNConfigFileName = PublishHistory.FileName };
        using var service = await http.PostAsync("usertest/playerhelper", new StringContent(request.JsonConvert(), System.Text.Encoding.UTF8, "application/json"));

        // The table is fetched from the same server as a control, showing that the history's 404
        // is specific to that file.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(PublishedLayout.CdnTable)).StatusCode);
        Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(PublishedLayout.HotfixFolder + "/" + PublishHistory.FileName)).StatusCode);
        Assert.NotEqual(System.Net.HttpStatusCode.OK, service.StatusCode);
    }

    private PublishRequest Request(string assembly) => new(assembly, "GameMain", 2, Out) { SignKeyPath = privateKey, Force = true };

    /// <summary>
    /// The change runs after the defaults of Request are set, so a test can override any of them.
    /// </summary>
    private string Publish(string marker, Func<PublishRequest, PublishRequest>? change = null) =>
        ReleasePublisher.Publish((change ?? (r => r))(Request(TestAssemblies.EmitTo(temp.Path, marker)))).Sha;

    private RollbackResult RollBack() => ReleaseRollback.RollBack(new RollbackRequest(Out, "GameMain") { SignKeyPath = privateKey });

    /// <summary>The row GameMain_2's line in each table.</summary>
    private Dictionary<string, string> Rows() => Tables.ToDictionary(
        table => table,
        table => File.ReadAllLines(Path.Combine(Out, table)).Single(l => l.StartsWith("GameMain_2,", StringComparison.Ordinal)));

    /// <summary>What a device that trusts the key makes of <paramref name="table"/> as published: its refusal, if any, and the releases it recalls, joined by commas.</summary>
    private (string? Refusal, string Recalled) Admit(string table)
    {
        var path = Path.Combine(Out, table);
        // Each call gives the device a new, empty folder, so an earlier admission cannot influence
        // this one.
        var trust = TableTrust.Load(temp["device-" + Guid.NewGuid().ToString("N")]);
        var refusal = trust.Admit(File.ReadAllBytes(path), File.ReadAllBytes(path + TableSignature.FileSuffix), File.ReadAllBytes(path + TableMetadata.FileSuffix), publicKey, table, DateTimeOffset.UtcNow);
        return (refusal?.StatusCode, string.Join(",", trust.Recalled));
    }

    /// <summary>
    /// Maps each file path to the SHA-256 of its content, so added, removed and altered files all
    /// show up. A missing folder gives an empty map.
    /// </summary>
    private Dictionary<string, string> PublishedFiles() =>
        Directory.Exists(Out)
            ? Directory.GetFiles(Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f))))
            : [];
}
