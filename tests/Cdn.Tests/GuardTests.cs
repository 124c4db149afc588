/*
 * Tests the guard's decisions from end to end: a release is published and signed in a temporary
 * folder, device events are written as files, and the guard then advances, holds, halts or recalls
 * the release's row. The tests check the decision itself, the tables it rewrites with their
 * signature and expiry, and the journal it keeps. The private Guard helper runs ReleaseGuard with
 * small fixed limits and a fixed clock; tests of options, output and exit codes go through the
 * command instead. The published folder and its journal last for a whole test, so a later run
 * builds on what an earlier one decided, while the event files are written anew by each call of
 * Guard.
 */
using System.Text.Json;
using Numbrook.Cdn;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Cdn.Tests;

public sealed class GuardTests : IDisposable
{
    /// <summary>
    /// The time the guard sees in most tests; expiry times and journal entries are compared with it
    /// exactly.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);

    /// <summary>A recall limit above what any of these tests' devices can reach, so the tests of halting see halts.</summary>
    private const double OnlyHalts = 0.95;
    private readonly TempFolder temp = new();
    private readonly string publicKey;
    private readonly string privateKey;

    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own key pair and
    /// folder. Generate returns the path of the public key, which is read as a file when signatures
    /// are checked.
    /// </summary>
    public GuardTests()
    {
        publicKey = SigningKeys.Generate(temp["keys"]);
        privateKey = Path.Combine(temp["keys"], SigningKeys.PrivateKeyFileName);
    }

    /// <summary>
    /// The limit as a command-line argument; the invariant culture keeps the decimal point on
    /// machines that write a comma.
    /// </summary>
    private static string OnlyHaltsText => OnlyHalts.ToString(System.Globalization.CultureInfo.InvariantCulture);

    private string Out => temp["cdn"];

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task AHealthyReleaseIsRampedStepByStepAndAFailingOneIsHaltedWithTheTableSignedAgain()
    {
        var publish = await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.EmitTo(temp.Path, "good"), "--name", "GameMain", "--builtin-version", "2", "--out", Out, "--ramp", "1,10,50", "--sign-key", privateKey);
        Assert.Equal(0, publish.Exit);
        // A ramp starts the row at its first step, here 1 %, without a percentage being given.
        Assert.Equal("1", Row("GameMain_2").GetValue("Percent"));
        var good = Row("GameMain_2").GetValue("SHA");
        var bad = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 3, Out) { Percent = 20, SignKeyPath = privateKey }).Sha;

        // The plan lies beside the table, in a dot file that is never served; the table is as a publish without a ramp writes it.
        Assert.DoesNotContain("1,10,50", File.ReadAllText(Path.Combine(Out, PublishedLayout.CdnTable)));
        Assert.Equal(good, RampPlan.Read(Out)["GameMain_2"].Sha);

        var events = new ReleaseEvents();
        // 60 healthy devices, above the 50 that Guard asks for before a step moves on.
        for (var k = 0; k < 60; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", good).Healthy($"d{k}", good).Session($"d{k}", good, PipelineEvents.Clean);
        }

        // 20 devices, just the minimum Guard sets for a halt, and all of them crash.
        for (var k = 0; k < 20; k++)
        {
            events.Launch($"b{k}").Start($"b{k}", bad).Launch($"b{k}").Crashed($"b{k}", bad, 1);
        }

        var first = Guard(events);
        // One run decides on both rows: the good release goes from 1 % to the next step of its
        // ramp, 10 %, and the bad one from 20 % to nothing.
        Assert.Equal([(GuardDecision.Advance, 1, 10), (GuardDecision.Halt, 20, 0)], first.Select(d => (d.Action, d.Percent, d.NewPercent)));
        Assert.Equal(("10", "0"), (Row("GameMain_2").GetValue("Percent"), Row("GameMain_3").GetValue("Percent")));
        Assert.Equal(("10", "0"), (Row("GameMain_2", PublishedLayout.LocalDebugTable).GetValue("Percent"), Row("GameMain_3", PublishedLayout.LocalDebugTable).GetValue("Percent")));
        foreach (var table in new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable })
        {
            var path = Path.Combine(Out, table);
            Assert.True(TableSignature.Verify(File.ReadAllBytes(path), File.ReadAllText(path + TableSignature.FileSuffix).Trim(), File.ReadAllText(publicKey)));
        }

        // The step's own healthy devices count: the same numbers again are not enough for the next step.
        Assert.Equal([(GuardDecision.Hold, 10, 10), (GuardDecision.Hold, 0, 0)], Guard(events).Select(d => (d.Action, d.Percent, d.NewPercent)));
        // 50 new devices. The step began with 60 healthy ones already counted, so the 110 now
        // known leave 110 - 60 = 50 of its own, exactly the minimum.
        for (var k = 60; k < 110; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", good).Healthy($"d{k}", good).Session($"d{k}", good, PipelineEvents.Clean);
        }

        Assert.Equal((GuardDecision.Advance, 10, 50), Guard(events).Select(d => (d.Action, d.Percent, d.NewPercent)).First());
        // At 50 % the ramp 1,10,50 has no step left, so the row holds for that reason and not for
        // want of healthy devices.
        Assert.Equal(GuardRules.LastStep, Guard(events)[0].Rule);

        // Each change of decision is in the journal with its numbers; the halted row's same hold again is not.
        var journal = File.ReadAllLines(Path.Combine(Out, PublishedLayout.HotfixFolder, ReleaseGuard.JournalFileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // By run: the first journals the advance and the halt, the second a hold for each row, the
        // third only the advance because the halted row's hold is the same as before, and the
        // fourth the hold at the last step.
        Assert.Equal(["advance", "halt", "hold", "hold", "advance", "hold"], journal.Select(j => j.GetProperty("action").GetString()));
        var halt = journal[1];
        Assert.Equal(("halt", bad, 20, 20, 1.0), (halt.GetProperty("action").GetString(), halt.GetProperty("sha").GetString(), halt.GetProperty("percent").GetInt32(), halt.GetProperty("devices").GetInt64(), halt.GetProperty("failureRate").GetDouble()));
        Assert.Equal(Now, halt.GetProperty("time").GetDateTimeOffset());
    }

    /// <summary>
    /// The cases are decided with at least 20 known devices for a halt and 50 healthy ones for a
    /// step. In the third, 94 healthy devices would be enough to move on, but 6 failures in 100
    /// keep the row where it is without halting it.
    /// </summary>
    public static TheoryData<int, int, string, string> Holds => new()
    {
        // devices, of which crashed: all crashed but too few devices to halt on, too few healthy to ramp, an upper bound not under the limit.
        { 10, 10, GuardDecision.Hold, GuardRules.TooFewDevices },
        { 30, 0, GuardDecision.Hold, GuardRules.StepHealthy },
        { 100, 6, GuardDecision.Hold, GuardRules.FailureHigh },
        { 100, 25, GuardDecision.Halt, GuardRules.FailureLimit },
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void TheRuleTakesItsLimits(int devices, int crashed, string action, string rule)
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "r"), "GameMain", 2, Out) { Percent = 1, Ramp = [1, 100], SignKeyPath = privateKey }).Sha;
        var events = new ReleaseEvents();
        for (var k = 0; k < devices; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", sha);
            if (k < crashed)
            {
                // A crash is told on the launch after the start that failed, so the device
                // launches a second time first.
                events.Launch($"d{k}").Crashed($"d{k}", sha, 1);
            }
            else
            {
                events.Healthy($"d{k}", sha).Session($"d{k}", sha, PipelineEvents.Clean);
            }
        }

        var decision = Assert.Single(Guard(events));

        Assert.Equal((action, rule), (decision.Action, decision.Rule));
    }

    /// <summary>
    /// The last part of each case is how far the forged lines may move the counts of devices,
    /// healthy devices and failed devices. Lines of one device count once however many there are,
    /// and those that name another file than the row's count for nothing, even with the right
    /// fingerprint.
    /// </summary>
    public static TheoryData<string, Action<ReleaseEvents, string>, (int Devices, int Healthy, int Failed)> Forgeries => new()
    {
        { "60 failed starts", (events, sha) => Repeat(60, () => events.Crashed("liar", sha, 1)), (1, 0, 1) },
        { "60 hung sessions", (events, sha) => Repeat(60, () => events.Session("liar", sha, PipelineEvents.Hung)), (1, 0, 1) },
        { "3,000 healthy starts", (events, sha) => Repeat(3000, () => events.Start("liar", sha).Healthy("liar", sha).Session("liar", sha, PipelineEvents.Clean)), (1, 1, 0) },
        {
            "a start and a crash of another assembly with the row's fingerprint",
            (events, sha) => events.Send("liar", PipelineEvents.ReleaseStart, (PipelineEvents.FileKey, "zzz"), (PipelineEvents.ShaKey, sha), (PipelineEvents.SourceKey, "stored"))
                .Send("liar", PipelineEvents.ReleaseCrashed, (PipelineEvents.FileKey, "zzz"), (PipelineEvents.ShaKey, sha), (PipelineEvents.FailedStartsKey, 1)),
            (0, 0, 0)
        },
    };

    // 40 devices proved the release healthy, 2 crashed it: held, short of 50 healthy devices in the step and
    // far from a halt. One device's lines move each number by one device at most, and the decision not at all.
    [Theory]
    [MemberData(nameof(Forgeries))]
    public void LinesForgedUnderOneDeviceMoveEachNumberByOneDeviceAtMost(string forgery, Action<ReleaseEvents, string> forge, (int Devices, int Healthy, int Failed) moved)
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "r"), "GameMain", 2, Out) { Percent = 1, Ramp = [1, 100], SignKeyPath = privateKey }).Sha;
        var events = new ReleaseEvents();
        for (var k = 0; k < 42; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", sha);
            // The discard only lets one conditional expression choose between the two chains of
            // calls; their effect on events is what matters.
            _ = k < 40 ? events.Healthy($"d{k}", sha).Session($"d{k}", sha, PipelineEvents.Clean) : events.Launch($"d{k}").Crashed($"d{k}", sha, 1);
        }

        var honest = Assert.Single(Guard(events));
        // The forged lines are added to the honest ones, and the second run reads both, so the
        // difference between the two decisions is the work of the forged lines alone.
        forge(events, sha);
        var forged = Assert.Single(Guard(events));

        Assert.Equal((42, 40, 2), (honest.Devices, honest.HealthyDevices, honest.FailedDevices));
        Assert.Equal((42 + moved.Devices, 40 + moved.Healthy, 2 + moved.Failed), (forged.Devices, forged.HealthyDevices, forged.FailedDevices));
        // Even the forged healthy starts bring the count only to 41, still short of 50. The name
        // of the case is passed as the message shown on failure.
        Assert.True((forged.Action, forged.Rule) == (GuardDecision.Hold, GuardRules.StepHealthy), forgery);
    }

    /// <summary>
    /// CrashedEvents gives 30 devices, so a minimum of 30 is met and one of 31 is not: the limit is
    /// inclusive under both names of the option.
    /// </summary>
    [Theory]
    [InlineData("--min-devices", 30, GuardDecision.Halt)]
    [InlineData("--min-devices", 31, GuardDecision.Hold)]
    [InlineData("--min-starts", 30, GuardDecision.Halt)]
    [InlineData("--min-starts", 31, GuardDecision.Hold)]
    public async Task TheMinimumOfDevicesGoesByItsOldNameToo(string option, int devices, string action)
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, Out) { Percent = 10, SignKeyPath = privateKey }).Sha;

        var (exit, output, _) = await CdnCommand.RunAsync("guard", "--recall-limit", OnlyHaltsText, "--root", Out, "--events", CrashedEvents(sha), "--sign-key", privateKey, option, devices.ToString(System.Globalization.CultureInfo.InvariantCulture));

        Assert.Equal(0, exit);
        Assert.StartsWith($"GameMain_2 {sha[..16]}: {action} 10 %", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Published 6 hours ago for 12 hours, the tables have 6 hours left and keep them. Published 24
    /// hours ago for 12 hours, they ran out 12 hours before the halt, so they get a new term of 30
    /// days from the guard's clock.
    /// </summary>
    [Theory]
    [InlineData(6, 12, 6)]
    [InlineData(24, 12, 30 * 24)]
    public void AHaltKeepsTheExpiryTheTablesWerePublishedWithWhileItIsAhead(int publishedHoursAgo, int validHours, int hoursLeftAfterTheHalt)
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, Out)
        {
            Percent = 10, SignKeyPath = privateKey, Now = Now.AddHours(-publishedHoursAgo), Expires = TimeSpan.FromHours(validHours),
        }).Sha;
        var events = new ReleaseEvents();
        for (var k = 0; k < 30; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", sha).Launch($"d{k}").Crashed($"d{k}", sha, 1);
        }

        Assert.Equal(GuardDecision.Halt, Assert.Single(Guard(events)).Action);

        foreach (var table in new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable })
        {
            // A halt rewrites both tables, and the metadata beside each must carry the version and
            // the expiry of that rewrite.
            var metadata = TableMetadata.Read(File.ReadAllBytes(Path.Combine(Out, table + TableMetadata.FileSuffix))).Metadata;

            // Reckoned on the guard's clock, not the machine's.
            Assert.Equal((Now.ToUnixTimeSeconds(), Now.AddHours(hoursLeftAfterTheHalt)), (metadata.Version, metadata.ExpiresAt));
        }
    }

    [Fact]
    public async Task APublishWithoutARampTakesTheRowOutOfTheRampAndBadRampsAreRefused()
    {
        Assert.Equal(0, (await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.EmitTo(temp.Path, "a"), "--name", "GameMain", "--builtin-version", "2", "--out", Out, "--ramp", "5,100")).Exit);
        Assert.Equal(0, (await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.EmitTo(temp.Path, "b"), "--name", "GameMain", "--builtin-version", "2", "--out", Out, "--percent", "30")).Exit);
        Assert.Empty(RampPlan.Read(Out));

        // Each breaks a different rule: the steps must rise, start above 0, be more than one, have
        // no gap, stay within 100 and be numbers.
        foreach (var ramp in new[] { "10,5", "0,50", "50", "1,,100", "1,101", "a,b" })
        {
            var (exit, _, error) = await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.EmitTo(temp.Path, "c"), "--name", "GameMain", "--builtin-version", "2", "--out", Out, "--ramp", ramp);
            Assert.Equal((2, true), (exit, error.Contains("--ramp", StringComparison.Ordinal)));
        }

        var both = await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.EmitTo(temp.Path, "d"), "--name", "GameMain", "--builtin-version", "2", "--out", Out, "--ramp", "1,100", "--percent", "50");
        Assert.Equal(2, both.Exit);
        // The row still shows the last publish that was accepted, so none of the refused ones
        // changed it.
        Assert.Equal("30", Row("GameMain_2").GetValue("Percent"));
    }

    [Fact]
    public async Task ARowPublishedAgainIsNotChangedOnTheOldReleasesNumbersAndTheGuardsFilesAreNotServed()
    {
        var old = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "old"), "GameMain", 2, Out) { Percent = 10, Ramp = [10, 100], SignKeyPath = privateKey }).Sha;
        ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "new"), "GameMain", 2, Out) { Percent = 40, SignKeyPath = privateKey });
        var table = File.ReadAllBytes(Path.Combine(Out, PublishedLayout.CdnTable));

        // The row now holds the new release, so a change meant for the old fingerprint is refused
        // with false, and the table stays the same to the byte.
        Assert.False(ReleasePublisher.SetPercent(Out, "GameMain_2", old, 0, privateKey, null, Now));
        Assert.Equal(table, File.ReadAllBytes(Path.Combine(Out, PublishedLayout.CdnTable)));

        // The plan and the journal lie in the served folder, but as dot files they are never handed out.
        Guard(new ReleaseEvents().Launch("d").Start("d", old));
        await using var server = new Numbrook.Serving.CdnServer();
        using var http = new HttpClient { BaseAddress = new Uri(await server.StartAsync(Out) + "/") };
        // The table is fetched first to prove that the server does serve this folder; otherwise
        // the 404 answers below would show nothing.
        Assert.Equal(System.Net.HttpStatusCode.OK, (await http.GetAsync(PublishedLayout.CdnTable)).StatusCode);
        foreach (var file in new[] { RampPlan.FileName, ReleaseGuard.JournalFileName })
        {
            // The file must be on disk for its 404 to mean that it is withheld, not that it is
            // missing.
            Assert.True(File.Exists(Path.Combine(Out, PublishedLayout.HotfixFolder, file)));
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await http.GetAsync(PublishedLayout.HotfixFolder + "/" + file)).StatusCode);
        }
    }

    [Theory]
    [InlineData("folder")]
    [InlineData("under-a-file")]
    [InlineData("pipe")]
    [InlineData("/dev/full")]
    public async Task AJournalThatCannotBeWrittenIsRefusedBeforeAnyChange(string kind)
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, Out) { Percent = 10, Ramp = [10, 100], SignKeyPath = privateKey }).Sha;
        var events = CrashedEvents(sha);
        File.WriteAllText(temp["file.txt"], "a file");
        // Different ways for a journal to be unusable: a folder in its place, a parent that is a
        // file, a pipe, which can block whoever opens it for writing until a reader comes, and
        // /dev/full, which opens normally but fails each write for want of space.
        var journal = kind switch
        {
            "folder" => Directory.CreateDirectory(temp["journal"]).FullName,
            "under-a-file" => Path.Combine(temp["file.txt"], "journal.jsonl"),
            "pipe" => Fifo.Make(temp["journal.fifo"]),
            _ => kind,
        };
        // Taken after the publish and before the guard, so that any change to the published files
        // shows up in the comparison after each command.
        var before = PublishedFiles();

        // The single run and the server's guard must both refuse. The first array is typed
        // explicitly so that the second can be a plain collection expression.
        foreach (var command in new[] { new[] { "guard", "--root", Out }, ["serve", "--root", Out, "--port", "0", "--guard-every", "60"] })
        {
            var (exit, output, error) = await CdnCommand.RunAsync([.. command, "--events", events, "--sign-key", privateKey, "--min-starts", "20", "--journal", journal]);

            Assert.Equal((2, string.Empty), (exit, output));
            Assert.Contains(journal, Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error: ", StringComparison.Ordinal)), StringComparison.Ordinal);
            Assert.Equal(before, PublishedFiles());
        }
    }

    [Fact]
    public async Task EachDecisionIsPrintedEvenWhenTheJournalFailsAfterIt()
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, Out) { Percent = 10, SignKeyPath = privateKey }).Sha;

        // A regular file that takes the open but no line, as one on a full disk does: this process's
        // out-of-memory knob, which takes only a number.
        const string journal = "/proc/self/oom_score_adj";
        var (exit, output, error) = await CdnCommand.RunAsync("guard", "--recall-limit", OnlyHaltsText, "--root", Out, "--events", CrashedEvents(sha), "--sign-key", privateKey, "--min-starts", "20", "--journal", journal);

        // The command reports the failed journal with exit code 2, yet the halt is on standard
        // output, so an operator still learns what was decided.
        Assert.Equal(2, exit);
        Assert.StartsWith("GameMain_2 " + sha[..16] + ": halt 10 % -> 0 %", output, StringComparison.Ordinal);
        Assert.Contains(journal + " cannot be written", Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error: ", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AFileWithALineTooLongToReadDoesNotStopTheGuardDecidingOnTheOthers()
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, Out) { Percent = 10, SignKeyPath = privateKey }).Sha;
        // The returned path is not needed, because the pattern given to the command takes in this
        // file and the unreadable one alike.
        CrashedEvents(sha);
        // 40 << 20 is 41,943,040 characters, all in a single line.
        File.WriteAllText(temp["events/no-line-break.jsonl"], new string('x', 40 << 20));

        var (exit, output, _) = await CdnCommand.RunAsync("guard", "--recall-limit", OnlyHaltsText, "--root", Out, "--events", Path.Combine(temp["events"], "*.jsonl"), "--sign-key", privateKey, "--min-starts", "20");

        Assert.Equal(0, exit);
        Assert.StartsWith("GameMain_2 " + sha[..16] + ": halt 10 % -> 0 %", output, StringComparison.Ordinal);
    }

    /// <summary>
    /// An empty file and a text that is not JSON. The second has two line breaks, so the message
    /// must say 2 lines read and 2 skipped; the first gives 0 and 0.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("root:x:0:0:root:/root:/bin/bash\ndaemon:x:1:1:daemon:/usr/sbin:/usr/sbin/nologin\n")]
    public async Task FilesWithoutAnyEventAreRefusedSayingWhatWasReadAndChangeNothing(string content)
    {
        ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "r"), "GameMain", 2, Out) { Percent = 10, Ramp = [10, 100], SignKeyPath = privateKey });
        File.WriteAllText(temp["junk.jsonl"], content);
        var lines = content.Count(c => c == '\n');
        var before = PublishedFiles();

        var (exit, output, error) = await CdnCommand.RunAsync("guard", "--recall-limit", OnlyHaltsText, "--root", Out, "--events", temp["junk.jsonl"], "--sign-key", privateKey);

        Assert.Equal((2, string.Empty), (exit, output));
        // The whole of standard error, in order: first what was read from each file, then the
        // refusal.
        Assert.Equal(
            [$"{temp["junk.jsonl"]}: {lines} lines read, {lines} skipped (not an event)", "error: No analytics event was read from the 1 files given."],
            error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(before, PublishedFiles());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AReleaseFailingOnMostOfItsDevicesIsRecalledFromAllOfThemNotOnlyHalted(bool earlierRelease)
    {
        // Published without a percentage, so this release was offered to every device before the
        // bad one replaced it.
        var earlier = earlierRelease ? ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "good"), "GameMain", 2, Out) { SignKeyPath = privateKey }).Sha : null;
        var bad = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, Out) { SignKeyPath = privateKey, Force = true }).Sha;
        // The recall limit is left at its default, unlike in Guard, because here 30 crashes on 30
        // devices must lead to a recall.
        var settings = new GuardSettings(Out, [CrashedEvents(bad)], privateKey) { MinDevices = 20 };

        var decision = Assert.Single(ReleaseGuard.Run(settings, new FixedTime()));
        // The new percentage is that of the recalled release, 0, even when the row itself goes
        // back to 100 % with the release before it.
        Assert.Equal((GuardDecision.Recall, 0, 30L), (decision.Action, decision.NewPercent, decision.FailedDevices));

        // The row offers the release before it, else nothing; the signed metadata names the recalled one for every device.
        Assert.Equal(earlier ?? bad, Row("GameMain_2").GetValue("SHA"));
        // With an earlier release the row returns to it at 100 %. Without one it keeps the bad
        // fingerprint, but at 0 %, so no device is offered it.
        Assert.Equal(earlierRelease ? "100" : "0", Row("GameMain_2").GetValue("Percent"));
        Assert.Contains(bad, ReleasePublisher.Recalled(Out));

        // Recalled once: the next run holds.
        Assert.DoesNotContain(ReleaseGuard.Run(settings, new FixedTime()), d => d.Action == GuardDecision.Recall);
    }

    [Fact]
    public void StartsWhoseOutcomeIsNotKnownYetCountNeitherWayAndEveryCrashedStartReadsAsWhyItIsNotHaltedYet()
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, Out) { Percent = 1, Ramp = [1, 100], SignKeyPath = privateKey }).Sha;
        var events = new ReleaseEvents();
        // 200 devices start the release and report nothing more, so their outcome stays unknown.
        for (var k = 0; k < 200; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", sha);
        }

        for (var k = 0; k < 10; k++)
        {
            events.Launch($"d{k}").Crashed($"d{k}", sha, 1);
        }

        // 10 of 10 known failed: not 10 of 200 started, and short of the 20 a halt needs, which is the reason given.
        var waiting = Assert.Single(Guard(events));
        Assert.Equal((GuardDecision.Hold, GuardRules.TooFewDevices, 10L, 1.0), (waiting.Action, waiting.Rule, waiting.KnownDevices, waiting.FailureRate));
        Assert.Equal("not halted yet: failed on 10 of 10 devices with a known outcome, and a halt needs 20 devices with a known outcome", waiting.Reason);

        // Ten more crashes bring the known outcomes to 20, which is just enough for a halt,
        // although 180 of the 200 devices are still unknown.
        for (var k = 10; k < 20; k++)
        {
            events.Launch($"d{k}").Crashed($"d{k}", sha, 1);
        }

        var halt = Assert.Single(Guard(events));
        Assert.Equal((GuardDecision.Halt, GuardRules.FailureLimit, 200L, 20L), (halt.Action, halt.Rule, halt.Devices, halt.KnownDevices));
    }

    [Fact]
    public void TheJournalHoldsChangesAndAnHourlySummaryNotEveryIdenticalHold()
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "r"), "GameMain", 2, Out) { Percent = 1, Ramp = [1, 100], SignKeyPath = privateKey }).Sha;
        var events = new ReleaseEvents();
        for (var k = 0; k < 5; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", sha).Healthy($"d{k}", sha).Session($"d{k}", sha, PipelineEvents.Clean);
        }

        var file = events.WriteCollectedFiles(Directory.CreateDirectory(temp["events"]).FullName, days: 1)[0];
        var time = new ManualTime(Now);
        var settings = new GuardSettings(Out, [file], privateKey) { MinDevices = 20 };
        var journaled = new List<bool>();
        // Seconds to wait before each run, which puts the runs at 0, 5, 10, 3600 and 3605 seconds.
        // The fourth falls exactly one hour after the first entry, and the fifth only 5 seconds
        // after the second entry.
        foreach (var wait in new[] { 0, 5, 5, 3590, 5 })
        {
            time.Advance(TimeSpan.FromSeconds(wait));
            // The second argument of the callback tells whether this decision went into the
            // journal; the callback is also called for those that did not.
            ReleaseGuard.Run(settings, time, (_, j) => journaled.Add(j));
        }

        // The first decision, then the same one again once an hour has passed since it.
        Assert.Equal([true, false, false, true, false], journaled);
        var journal = File.ReadAllLines(Path.Combine(Out, PublishedLayout.HotfixFolder, ReleaseGuard.JournalFileName)).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The first entry is a change of decision and the second the hourly summary of the same
        // hold.
        Assert.Equal([false, true], journal.Select(j => j.GetProperty("summary").GetBoolean()));
        Assert.All(journal, j => Assert.Equal(("hold", GuardRules.StepHealthy, 1), (j.GetProperty("action").GetString(), j.GetProperty("rule").GetString(), j.GetProperty("step").GetInt32())));
    }

    [Fact]
    public async Task APromotedStepCountsOnlyTheHealthyDevicesProvenAfterItBeganWhateverTheJournalSays()
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "r"), "GameMain", 2, Out) { Percent = 1, Ramp = [1, 10, 50, 100], SignKeyPath = privateKey }).Sha;
        var events = new ReleaseEvents();
        // 60 healthy devices, enough for a step that asks for 50, so the hold below can only come
        // from their belonging to the step before.
        for (var k = 0; k < 60; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", sha).Healthy($"d{k}", sha).Session($"d{k}", sha, PipelineEvents.Clean);
        }

        // No journal: the step's baseline comes from the events at the promote, not from the guard's last count.
        var file = events.WriteCollectedFiles(Directory.CreateDirectory(temp["promoted"]).FullName, days: 1)[0];
        Assert.Equal(0, (await CdnCommand.RunAsync("promote", "--root", Out, "--name", "GameMain", "--events", file, "--sign-key", privateKey)).Exit);

        // The promote moved the row from 1 % to 10 % and counted these 60 devices as its starting
        // point. The guard reads the same 60 again, so the new step has none of its own.
        var held = Assert.Single(Guard(events));
        Assert.Equal((GuardDecision.Hold, GuardRules.StepHealthy, 10, 0L), (held.Action, held.Rule, held.Percent, held.StepHealthyDevices));
    }

    [Fact]
    public async Task AGuardOnASignedFolderWithoutItsKeySaysWhatItWouldDoInADryRunAsJson()
    {
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, Out) { Percent = 10, Ramp = [10, 100], SignKeyPath = privateKey }).Sha;

        // No signing key is given although the folder is signed, which a dry run allows because it
        // writes nothing.
        var (exit, output, error) = await CdnCommand.RunAsync("guard", "--recall-limit", OnlyHaltsText, "--root", Out, "--events", CrashedEvents(sha), "--min-devices", "20", "--dry-run", "--json");

        Assert.Equal(0, exit);
        // All of standard output is parsed as one JSON document, so messages for people must go to
        // standard error, where the last check looks for them.
        var result = JsonDocument.Parse(output).RootElement;
        Assert.True(result.GetProperty("dryRun").GetBoolean());
        var decision = Assert.Single(result.GetProperty("decisions").EnumerateArray());
        Assert.Equal(("halt", GuardRules.FailureLimit, 30L), (decision.GetProperty("action").GetString(), decision.GetProperty("rule").GetString(), decision.GetProperty("knownDevices").GetInt64()));
        // The decision says halt, but the row keeps its 10 % and no journal appears.
        Assert.Equal("10", Row("GameMain_2").GetValue("Percent"));
        Assert.False(File.Exists(Path.Combine(Out, PublishedLayout.HotfixFolder, ReleaseGuard.JournalFileName)));

        // What the limits ask of the ramp is said before the decisions.
        Assert.Contains($"GameMain_2 {sha[..16]} ramps through 10, 100 %: each step waits for 50 healthy devices of its own (--min-healthy), so at 10 % about 500 devices must launch", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Writes the events of 30 devices that each start the release, launch again and report a
    /// crash, and returns the path of the first file written. The number matters to callers: it is
    /// above the minimum of 20 that several pass and equal to the 30 one theory tests.
    /// </summary>
    private string CrashedEvents(string sha)
    {
        var events = new ReleaseEvents();
        for (var k = 0; k < 30; k++)
        {
            events.Launch($"d{k}").Start($"d{k}", sha).Launch($"d{k}").Crashed($"d{k}", sha, 1);
        }

        return events.WriteCollectedFiles(Directory.CreateDirectory(temp["events"]).FullName, days: 1)[0];
    }

    private static void Repeat(int times, Action send)
    {
        for (var k = 0; k < times; k++)
        {
            send();
        }
    }

    /// <summary>
    /// Maps each file under the published folder, at any depth, to the hash of its content, so that
    /// a file added, removed or altered makes two snapshots differ.
    /// </summary>
    private Dictionary<string, string> PublishedFiles() =>
        Directory.GetFiles(Out, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(f))));

    /// <summary>
    /// Runs the guard once on everything sent to events so far. Since events keeps its earlier
    /// lines, the old files are deleted first; left in place, they could be read beside the new
    /// ones. The published folder is untouched by this, so steps and journal carry over from call
    /// to call.
    /// </summary>
    private IReadOnlyList<GuardDecision> Guard(ReleaseEvents events)
    {
        var folder = temp["events"];
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }

        events.WriteCollectedFiles(Directory.CreateDirectory(folder).FullName, days: 1);
        return ReleaseGuard.Run(new GuardSettings(Out, [Path.Combine(folder, "*.jsonl")], privateKey) { MinDevices = 20, MinHealthy = 50, RecallLimit = OnlyHalts }, new FixedTime());
    }

    /// <summary>
    /// Reads the table from disk each time, so it shows the state after the latest publish or guard
    /// run. The key is the name and the built-in version, as in GameMain_2; a key that is not in
    /// the table makes the test fail.
    /// </summary>
    private HotCSVDataObject Row(string key, string? table = null) =>
        HotCSVTable.CreateTable("hotConfig", File.ReadAllText(Path.Combine(Out, table ?? PublishedLayout.CdnTable))).DataObjDic[key];

    /// <summary>
    /// Keeps the guard's clock at Now, so consecutive runs happen at the same instant and no hourly
    /// journal summary falls due between them.
    /// </summary>
    private sealed class FixedTime : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => Now;
    }
}
