/*
 * Tests the guard as a loop inside the server: that it runs each period, says a repeated thing
 * once, survives runs that fail, and refuses to start with settings it could not act on. Some
 * tests drive GuardLoop directly, either through RunAsync with a clock moved by hand or by calling
 * RunOnce; others run the serve and status commands. Releases are published into a temporary
 * folder and device events are written as files beside it, which the guard then reads by pattern.
 * What the guard prints is the main evidence, so the order of the lines matters.
 */
using System.Collections.Concurrent;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Cdn.Tests;

public sealed class GuardLoopTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task TheServersGuardRunsEveryPeriodAndGoesOnAfterAFailedRun()
    {
        SigningKeys.Generate(temp["keys"]);
        var key = Path.Combine(temp["keys"], SigningKeys.PrivateKeyFileName);
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, temp["cdn"]) { Percent = 50, SignKeyPath = key }).Sha;
        var events = Directory.CreateDirectory(temp["events"]).FullName;
        var crashes = new ReleaseEvents();
        // Every one of the 40 devices starts the release, launches again and reports a crash, so
        // the failure rate is 100 %.
        for (var k = 0; k < 40; k++)
        {
            crashes.Start($"d{k}", sha).Launch($"d{k}").Crashed($"d{k}", sha, 1);
        }

        // The loop may add lines from another thread while the test waits for them, which a plain
        // list would not allow.
        var lines = new BlockingCollection<string>();
        // The loop's periods pass only when the test advances this clock, so no real minute is
        // waited for.
        var time = new ManualTime(new DateTimeOffset(2026, 12, 25, 0, 0, 0, TimeSpan.Zero));
        using var stop = new CancellationTokenSource();
        // The limit is raised so that 40 crashes on 40 devices lead to a halt, not to a recall.
        var settings = new GuardSettings(temp["cdn"], [Path.Combine(events, "*.jsonl")], key) { RecallLimit = 0.95 };
        var loop = GuardLoop.RunAsync(settings, TimeSpan.FromSeconds(60), time, lines.Add, stop.Token);

        // No events yet: said once, as information, and the loop waits for them.
        time.Advance(TimeSpan.FromSeconds(60));
        Assert.Equal($"guard: no events yet: {Path.Combine(events, "*.jsonl")} match no file so far; the guard decides once they come.", Next(lines));
        // A second period without events. Nothing is asserted here, but a repeated message would
        // be next in the queue and fail the first check after the files are written.
        time.Advance(TimeSpan.FromSeconds(60));

        var file = crashes.WriteCollectedFiles(events, days: 1)[0];
        time.Advance(TimeSpan.FromSeconds(60));
        Assert.StartsWith("guard: a halt needs 30 devices with a known outcome (--min-devices)", Next(lines));
        Assert.Equal($"guard: {file}: 240 lines read, 0 skipped (not an event)", Next(lines));
        Assert.StartsWith("guard: GameMain_2 " + sha[..16] + ": halt 50 % -> 0 %", Next(lines));

        stop.Cancel();
        // Awaiting the loop after the stop shows that it ends on cancellation without an
        // exception, since the await would throw it again.
        await loop;
    }

    [Fact]
    public void TheDefaultLimitsSayHowManyDevicesARampNeedsBeforeAnythingMoves()
    {
        SigningKeys.Generate(temp["keys"]);
        var key = Path.Combine(temp["keys"], SigningKeys.PrivateKeyFileName);
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "r"), "GameMain", 2, temp["cdn"]) { Percent = 1, Ramp = [1, 10, 50, 100], SignKeyPath = key }).Sha;
        new ReleaseEvents().Launch("d").Start("d", sha).WriteCollectedFiles(Directory.CreateDirectory(temp["events"]).FullName, days: 1);
        var lines = new List<string>();
        // RunOnce is called directly and does its work before it returns, so a plain list is
        // enough and no clock has to move.
        var guard = new GuardLoop(new GuardSettings(temp["cdn"], [temp["events/*.jsonl"]], key), new ManualTime(DateTimeOffset.UtcNow), lines.Add);

        guard.RunOnce();
        guard.RunOnce();

        // The figures are the minimum divided by the share of devices: 50 healthy at 1 % is 5,000,
        // at 10 % 500 and at 50 % 100; 30 known outcomes at 1 % is 3,000. The last step, 100 %,
        // has no figure because nothing follows it.
        Assert.Equal(
            $"guard: GameMain_2 {sha[..16]} ramps through 1, 10, 50, 100 %: each step waits for 50 healthy devices of its own (--min-healthy), so at 1 % about 5,000, at 10 % about 500, at 50 % about 100 devices must launch before it moves on; "
                + "a halt waits for 30 devices with a known outcome (--min-devices), about 3,000 launching at 1 %.",
            Assert.Single(lines, l => l.Contains(" ramps through ", StringComparison.Ordinal)));

        // The second run's same hold is neither journaled nor printed.
        Assert.Single(lines, l => l.Contains(": hold 1 %: ", StringComparison.Ordinal));
    }

    [Fact]
    public void AGuardWhoseKeyWasRetiredSaysSoOnceAndGoesOnWithTheKeyThatReplacesIt()
    {
        var (guardKey, sha) = PublishFailingRelease();
        var lines = new List<string>();
        var guard = new GuardLoop(new GuardSettings(temp["cdn"], [temp["events/*.jsonl"]], guardKey) { RecallLimit = 0.95 }, new ManualTime(DateTimeOffset.UtcNow), lines.Add);

        // Three failing runs in a row; the single line checked below shows that the error is
        // neither thrown out of RunOnce nor repeated.
        for (var period = 0; period < 3; period++)
        {
            guard.RunOnce();
        }

        var said = Assert.Single(lines);
        Assert.StartsWith($"guard: error: the signing key {guardKey} ({KeyId("old")}) is retired in favour of {KeyId("new")}; ", said, StringComparison.Ordinal);
        // Only the content of the file changes, not the path in the settings, so the guard has to
        // read the key again on a later run to notice it.
        File.Copy(temp["new/" + SigningKeys.PrivateKeyFileName], guardKey, overwrite: true);
        guard.RunOnce();

        Assert.Equal($"guard: the signing key {guardKey} is {KeyId("new")}, not retired; guarding goes on.", lines[1]);
        Assert.StartsWith("guard: GameMain_2 " + sha[..16] + ": halt 50 % -> 0 %", lines[^1]);
        var table = Path.Combine(temp["cdn"], PublishedLayout.CdnTable);
        // The halt must be signed with the new key: the table verifies against the new pair's
        // public half.
        Assert.True(TableSignature.Verify(File.ReadAllBytes(table), File.ReadAllText(table + TableSignature.FileSuffix), File.ReadAllText(temp["new/" + SigningKeys.PublicKeyFileName])));
    }

    /// <summary>
    /// In the expected text {0} stands for the id of the old key and {1} for that of the new one;
    /// the case of the new key uses only the second.
    /// </summary>
    [Theory]
    [InlineData("old", "retired ({0}, in favour of {1})")]
    [InlineData("new", "{1}, not retired")]
    public async Task StatusTellsWhetherTheGuardsKeyIsRetired(string key, string state)
    {
        PublishFailingRelease();

        var (exit, output, _) = await CdnCommand.RunAsync("status", "--root", temp["cdn"], "--sign-key", temp[key + "/" + SigningKeys.PrivateKeyFileName]);

        Assert.Equal(0, exit);
        Assert.StartsWith("guard key: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, state, KeyId("old"), KeyId("new")) + Environment.NewLine, output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task GuardingInTheServerNeedsTheEvents()
    {
        var (exit, _, error) = await CdnCommand.RunAsync("serve", "--root", temp.Path, "--port", "0", "--guard-every", "60");

        Assert.Equal(2, exit);
        Assert.Contains("--events", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, " is signed; change it only with --sign-key")]
    [InlineData("not-a-key.pem", "not-a-key.pem cannot be used: ")]
    public async Task GuardingASignedFolderInTheServerNeedsAKeyItCanSignWithBeforeItListens(string? key, string error)
    {
        SigningKeys.Generate(temp["keys"]);
        ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "r"), "GameMain", 2, temp["cdn"]) { Percent = 50, SignKeyPath = Path.Combine(temp["keys"], SigningKeys.PrivateKeyFileName) });
        File.WriteAllText(temp["not-a-key.pem"], "not a key");
        // A null key means that the option is left out altogether, which is a different case from
        // naming a file that holds no key.
        string[] signing = key is null ? [] : ["--sign-key", temp[key]];

        // Otherwise every run would fail to sign a halt, and a failing release would go on spreading.
        var (exit, output, errors) = await CdnCommand.RunAsync(["serve", "--root", temp["cdn"], "--port", "0", "--guard-every", "60", "--events", temp["events/*.jsonl"], .. signing]);

        // Empty output together with exit code 2 shows that the refusal came before the server
        // announced anything. The event pattern matches no file, so the one error line has to be
        // about the key.
        Assert.Equal((2, string.Empty), (exit, output));
        var line = Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(error, line, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(temp["cdn"], "hotfix", ReleaseGuard.JournalFileName)));
    }

    /// <summary>
    /// A release signed with the "old" key that 40 devices crashed on, the "old" key then retired in favour of
    /// the "new" one; returns a copy of the old key for the guard, and the release.
    /// </summary>
    private (string GuardKey, string Sha) PublishFailingRelease()
    {
        SigningKeys.Generate(temp["old"]);
        SigningKeys.Generate(temp["new"]);
        var old = temp["old/" + SigningKeys.PrivateKeyFileName];
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, temp["cdn"]) { Percent = 50, SignKeyPath = old }).Sha;
        // Needs the old private key and only the public half of the new one. It must come after
        // the publish, which is still signed with the old key.
        TableSigner.Rotate(temp["cdn"], File.ReadAllText(old), File.ReadAllText(temp["new/" + SigningKeys.PublicKeyFileName]));
        var crashes = new ReleaseEvents();
        for (var k = 0; k < 40; k++)
        {
            crashes.Start($"d{k}", sha).Launch($"d{k}").Crashed($"d{k}", sha, 1);
        }

        crashes.WriteCollectedFiles(Directory.CreateDirectory(temp["events"]).FullName, days: 1);
        // The guard gets a copy so that a test can overwrite it with another key while the old
        // pair stays intact for KeyId.
        var guardKey = temp["guard.key"];
        File.Copy(old, guardKey);
        return (guardKey, sha);
    }

    /// <summary>
    /// Computes the id from the pair's public key file, so expected messages never hold a fixed id.
    /// </summary>
    private string KeyId(string pair) => SigningKeys.KeyIdOf(temp[pair + "/" + SigningKeys.PublicKeyFileName]);

    /// <summary>
    /// Waits up to 30 seconds of real time for the next line, so a loop that prints nothing fails
    /// the test instead of hanging it.
    /// </summary>
    private static string Next(BlockingCollection<string> lines) =>
        lines.TryTake(out var line, TimeSpan.FromSeconds(30)) ? line : throw new TimeoutException("The guard printed nothing.");
}
