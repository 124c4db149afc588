/*
 * Drives the publishing tool through its command line and checks the exit code, what is printed
 * and whether the published folder changed. A row of the theory names a starting folder and a
 * command; Prepare builds that folder, the theory fills in the placeholders, and PublishedFiles is
 * taken before and after the command runs. A separate test follows one halted release through a
 * forced publish and a resume, reading its state back from disk. xUnit makes a new instance for
 * each case, so keys and folders are not shared.
 */
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Cdn.Tests;

/// <summary>The publisher's acts that could hurt a fleet: what is refused, what a dry run says, and what status --check gates on.</summary>
public sealed class ActingSafelyTests : IDisposable
{
    private readonly TempFolder temp = new();
    private readonly string privateKey;
    /// <summary>
    /// Generated the same way as the first key but used to sign nothing here, so a refusal it meets
    /// is about whose key it is; {other} covers a file that is no key at all.
    /// </summary>
    private readonly string secondKey;

    public ActingSafelyTests()
    {
        SigningKeys.Generate(temp["keys"]);
        SigningKeys.Generate(temp["keys2"]);
        privateKey = temp["keys/" + SigningKeys.PrivateKeyFileName];
        secondKey = temp["keys2/" + SigningKeys.PrivateKeyFileName];
    }

    private string Out => temp["cdn"];

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// The folder as each case finds it: release A offered to every device ("offered"), A at 10 % with 30 devices
    /// crashing it ("failing"), A paused ("paused"), A recalled with nothing before it ("recalled"), and A at 100 % in
    /// an unsigned folder ("unsigned"). {A} and {B} are two releases' assemblies, {key} the signing key, {second} a
    /// key pair of its own that signs none of the folder's tables.
    /// </summary>
    public static TheoryData<string, string, int, string, bool> Cases => new()
    {
        // folder, command line, exit code, said (output or error), whether the folder changes
        { "offered", "publish --assembly {B} --out {out} --sign-key {key}", 2, "Publish with --force to replace it", false },
        { "offered", "publish --assembly {B} --out {out} --sign-key {key} --force", 0, "GameMain_2,ALL,100,", true },
        { "offered", "publish --assembly {A} --out {out} --sign-key {key} --percent 50", 0, "GameMain_2,ALL,50,", true },
        { "offered", "publish --assembly {B} --out {out} --sign-key {key} --ramp 1,100 --dry-run", 2, "Publish with --force to replace it", false },
        { "offered", "publish --assembly {B} --out {out} --sign-key {key} --ramp 1,100 --dry-run --force", 0, "Row after: GameMain_2,ALL,1,", false },
        { "paused", "publish --assembly {A} --out {out} --sign-key {key} --percent 10", 2, "is halted; resume offers it again", false },
        { "paused", "publish --assembly {A} --out {out} --sign-key {key} --ramp 1,100", 2, "is halted; resume offers it again", false },
        { "paused", "publish --assembly {A} --out {out} --sign-key {key} --ramp 1,100 --force", 0, "GameMain_2,ALL,1,", true },
        { "paused", "publish --assembly {A} --out {out} --sign-key {key} --percent 0", 0, "GameMain_2,ALL,0,", true },
        { "paused", "publish --assembly {A} --out {out} --sign-key {key} --whitelist", 2, "of the row GameMain_2 is halted", false },
        { "paused", "publish --assembly {A} --out {out} --sign-key {key} --builtin-version 3", 2, "of the row GameMain_2 is halted", false },
        { "paused", "publish --assembly {A} --out {out} --sign-key {key} --builtin-version 3 --force", 0, "GameMain_3,ALL,100,", true },
        { "recalled", "publish --assembly {A} --out {out} --sign-key {key}", 2, "--allow-recalled", false },
        { "recalled", "publish --assembly {A} --out {out} --sign-key {key} --force", 2, "--allow-recalled", false },
        { "offered", "rollback --root {out} --name GameMain --sign-key {key} --dry-run", 2, "has no earlier release", false },
        { "replaced", "rollback --root {out} --name GameMain --sign-key {key} --dry-run", 0, "Would recall GameMain_2", false },
        { "replaced", "rollback --root {out} --name GameMain --dry-run", 0, "Would be signed with the folder's key", false },
        { "offered", "publish --assembly {A} --out {out} --percent 50 --dry-run", 0, "Would be signed with the folder's key", false },
        { "failing", "guard --root {out} --events {events} --min-devices 20 --recall-limit 0.99 --dry-run", 0, ": halt 10 % -> 0 %", false },
        { "failing", "guard --root {out} --events {events} --min-devices 20 --recall-limit 0.99", 2, "is signed; change it only with --sign-key", false },
        { "failing", "guard --root {out} --events {events} --min-devices 20 --recall-limit 0.99 --json", 2, "{\"dryRun\":false,\"error\":\"hotfix/", false },
        { "offered", "status --root {out} --sign-key {key} --check", 0, "state               offered", false },
        { "offered", "status --root {out} --check", 1, "check: the guard cannot act: ", false },
        { "offered", "status --root {out} --check --sign-key {other}", 1, "check: the guard cannot act: The signing key", false },
        { "unsigned", "status --root {out} --check", 0, "state               offered", false },
        { "paused", "status --root {out} --sign-key {key} --check", 1, "is halted.", false },
        { "recalled", "status --root {out} --sign-key {key} --check", 1, "is recalled.", false },
        { "paused", "status --root {out} --sign-key {key}", 0, "state               halted", false },
        { "offered", "publish --assembly {B} --out {out} --sign-key {second} --force", 2, "is not the folder's", false },
        { "replaced", "rollback --root {out} --name GameMain --sign-key {second}", 2, "is not the folder's", false },
        { "offered", "pause --root {out} --name GameMain --sign-key {second}", 2, "is not the folder's", false },
        { "paused", "resume --root {out} --name GameMain --sign-key {second}", 2, "is not the folder's", false },
        { "offered", "resign --root {out} --sign-key {second}", 2, "is not the folder's", false },
        { "failing", "guard --root {out} --events {events} --min-devices 20 --recall-limit 0.99 --sign-key {second}", 2, "is not the folder's", false },
        { "offered", "status --root {out} --check --sign-key {second}", 1, "is not the folder's", false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task EachActIsRefusedDryRunOrCheckedAsItsCaseSays(string folder, string commandLine, int exit, string said, bool changes)
    {
        var (a, b) = (TestAssemblies.EmitTo(temp.Path, "a"), TestAssemblies.EmitTo(temp.Path, "b"));
        var events = Prepare(folder, a, b);
        File.WriteAllText(temp["other.pem"], "not a key");
        var places = new Dictionary<string, string> { ["{A}"] = a, ["{B}"] = b, ["{out}"] = Out, ["{key}"] = privateKey, ["{second}"] = secondKey, ["{events}"] = events, ["{other}"] = temp["other.pem"] };
        // Splitting comes before substitution, so a temporary path with a space in it stays one
        // argument. Only a whole word is replaced: "{out}" becomes the folder, while "50" or
        // "--force" is not in the dictionary and passes through unchanged.
        string[] args = [.. commandLine.Split(' ').Select(w => places.GetValueOrDefault(w, w))];
        // Publish cases leave out the name, and the built-in version unless it matters. Version 2
        // is added then, which addresses the row GameMain_2 that Prepare made; a case with
        // "--builtin-version 3" keeps its own and writes GameMain_3 instead.
        if (args[0] == "publish")
        {
            args = [.. args, "--name", "GameMain", .. args.Contains("--builtin-version") ? [] : new[] { "--builtin-version", "2" }];
        }

        // Taken after Prepare, so the comparison at the end sees only what the command itself did.
        var before = PublishedFiles();
        var (code, output, error) = await CdnCommand.RunAsync(args);

        Assert.True(code == exit, output + error);
        Assert.Contains(said, output + error, StringComparison.Ordinal);
        // Works in both directions: a refusal or dry run that writes something fails, and so does
        // a case marked true whose files stay as they were.
        Assert.Equal(changes, !before.SequenceEqual(PublishedFiles()));
    }

    [Fact]
    public async Task AForcedPublishOfAHaltedReleaseKeepsItHaltedUntilResume()
    {
        var a = TestAssemblies.EmitTo(temp.Path, "a");
        Prepare("paused", a, a);

        var forced = await CdnCommand.RunAsync("publish", "--assembly", a, "--name", "GameMain", "--builtin-version", "2", "--out", Out, "--sign-key", privateKey, "--ramp", "1,10,100", "--force");
        Assert.Equal(0, forced.Exit);
        // Read back from the folder, because exit code 0 alone would not show that the halt
        // outlived the forced publish.
        Assert.True(RampPlan.Read(Out)["GameMain_2"].Halted);

        Assert.Equal(0, (await CdnCommand.RunAsync("resume", "--root", Out, "--name", "GameMain", "--sign-key", privateKey)).Exit);
        Assert.False(RampPlan.Read(Out)["GameMain_2"].Halted);
        // One entry after two publishes of the same assembly: the second added no release to the
        // row's history. Resuming must also have cleared the mark the pause left on it.
        Assert.Null(Assert.Single(PublishHistory.Read(Out)["GameMain_2"]).HaltedFrom);
    }

    /// <summary>Makes the folder of a case; returns the analytics file of the "failing" one (a name that matches nothing otherwise).</summary>
    private string Prepare(string folder, string a, string b)
    {
        // Without a key the folder stays unsigned, the one case where status --check passes with
        // no --sign-key.
        var sign = folder == "unsigned" ? null : privateKey;
        // Puts release A into row GameMain_2 for all folders. "offered" and "unsigned" need
        // nothing more and match no case below; "failing" starts at 10 % because its dry run
        // expects "halt 10 % -> 0 %".
        var sha = ReleasePublisher.Publish(new PublishRequest(a, "GameMain", 2, Out) { SignKeyPath = sign, Percent = folder == "failing" ? 10 : 100 }).Sha;
        switch (folder)
        {
            case "paused":
                Assert.Equal(0, CdnCommand.RunAsync("pause", "--root", Out, "--name", "GameMain", "--sign-key", privateKey).GetAwaiter().GetResult().Exit);
                break;
            case "recalled":
                // The row holds no earlier release to fall back on, and the recalled hash is that
                // of A, so publishing A again is what runs into --allow-recalled.
                ReleaseRollback.Recall(Out, "GameMain_2", sha, privateKey, null, DateTimeOffset.UtcNow);
                break;
            case "replaced":
                // Force is needed because A is already offered at 100 %, the refusal the first
                // case checks. A then becomes the earlier release that rollback returns to.
                ReleasePublisher.Publish(new PublishRequest(b, "GameMain", 2, Out) { SignKeyPath = privateKey, Force = true });
                break;
            case "failing":
                var events = new ReleaseEvents();
                // All 30 devices crash after starting this release, which is more than the
                // --min-devices 20 of the guard cases. The hash ties the events to the release
                // just published.
                for (var k = 0; k < 30; k++)
                {
                    events.Launch($"d{k}").Start($"d{k}", sha).Launch($"d{k}").Crashed($"d{k}", sha, 1);
                }

                return events.WriteCollectedFiles(Directory.CreateDirectory(temp["events"]).FullName, days: 1)[0];
        }

        // This path is not written to; {events} occurs only in the commands of "failing" cases,
        // which returned above.
        return temp["no-events.jsonl"];
    }

    /// <summary>
    /// Sorted because Directory.GetFiles promises no order and SequenceEqual depends on one. With
    /// paths and content hashes compared, an added, removed, renamed or altered file counts as a
    /// change, while rewriting the same bytes does not.
    /// </summary>
    private List<(string, string)> PublishedFiles() =>
        [.. Directory.GetFiles(Out, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal).Select(f => (f, Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f)))))];
}
