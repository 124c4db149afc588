using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;
using Numbrook.Serving;
using TestSupport;

namespace Cdn.Tests;

public sealed class StatusTests : IDisposable
{
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 12, 0, 0, TimeSpan.Zero);
    private readonly TempFolder temp = new();
    private readonly string privateKey;

    public StatusTests()
    {
        SigningKeys.Generate(temp["keys"]);
        privateKey = temp["keys/" + SigningKeys.PrivateKeyFileName];
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "no folder", "does not exist" },
        { "no table", "holds no published table" },
        { "a journal that is a pipe", "is not a regular file" },
        { "events without an event", "No analytics event was read" },
        { "a journal that is not one", "it is not a guard journal" },
    };

    private string Out => temp["cdn"];

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task EachRowShowsItsReleaseRampStateTheGuardsLastWordAndItsReleasesNumbers()
    {
        var good = Publish(Emit("good"));
        var recalled = Emit("recalled");
        var withdrawn = Publish(recalled, r => r with { Percent = 1, Ramp = [1, 10] });
        Publish(recalled, r => r with { WhiteList = true });
        ReleaseRollback.RollBack(new RollbackRequest(Out, "GameMain") { BuiltInVersion = 2, SignKeyPath = privateKey });
        var bad = Publish(Emit("bad"), r => r with { BuiltInVersion = 3, Percent = 10, Ramp = [10, 100] });

        var events = new ReleaseEvents();
        for (var k = 0; k < 3; k++)
        {
            events.Launch($"g{k}").Start($"g{k}", good).Healthy($"g{k}", good);
        }

        for (var k = 0; k < 20; k++)
        {
            events.Launch($"b{k}").Start($"b{k}", bad).Launch($"b{k}").Crashed($"b{k}", bad, 1);
        }

        var files = Path.Combine(Directory.CreateDirectory(temp["events"]).FullName, "*.jsonl");
        events.WriteCollectedFiles(temp["events"], days: 1);
        var decisions = ReleaseGuard.Run(new GuardSettings(Out, [files], privateKey) { MinDevices = 20, RecallLimit = 0.95 }, new ManualTime(Now)).ToDictionary(d => d.Row);

        var (exit, output, _) = await CdnCommand.RunAsync("status", "--root", Out, "--events", files);

        Assert.Equal(0, exit);
        Assert.Equal(
            [
                $"""
                GameMain_2 {good[..16]}
                  state               offered
                  percent             100 %
                  ramp                none
                  recalled before     {withdrawn[..16]}
                  guard               {Now:u} {Unheaded(decisions["GameMain_2"], good)}
                  devices             3
                  healthy devices     3
                  failed devices      0
                  failure rate        0
                  failure rate low    0
                  failure rate high   0.5615
                  sessions            0
                  crash-free sessions -
                  crash-free devices  -
                  hung devices        0
                  rolled back devices 0
                  recalled devices    0
                  adoption            -
                  starts              3
                  download failures   0
                """,
                $"""
                GameMain_2_QVWL {withdrawn[..16]}
                  state               recalled
                  percent             100 %
                  ramp                none
                  guard               {Now:u} {Unheaded(decisions["GameMain_2_QVWL"], withdrawn)}
                  health              no event of this release in the files read
                """,
                $"""
                GameMain_3 {bad[..16]}
                  state               halted
                  percent             0 %
                  ramp                step 1 of 2 (10, 100 %)
                  guard               {Now:u} {Unheaded(decisions["GameMain_3"], bad)}
                  devices             20
                  healthy devices     0
                  failed devices      20
                  failure rate        1
                  failure rate low    0.8389
                  failure rate high   1
                  sessions            0
                  crash-free sessions -
                  crash-free devices  -
                  hung devices        0
                  rolled back devices 0
                  recalled devices    0
                  adoption            -
                  starts              20
                  download failures   0
                """,
            ],
            output.ReplaceLineEndings("\n").Split("\n\n", StringSplitOptions.RemoveEmptyEntries).Select(s => s.TrimEnd('\n')));
        Assert.Equal(GuardDecision.Halt, decisions["GameMain_3"].Action);

        // Without events, a row's screen ends with the guard's word.
        var (_, withoutEvents, _) = await CdnCommand.RunAsync("status", "--root", Out);
        Assert.EndsWith($"  guard               {Now:u} {Unheaded(decisions["GameMain_3"], bad)}", withoutEvents.TrimEnd());
    }

    [Fact]
    public async Task AJournalOfOneTornLineIsAJournalWithNoDecisionYet()
    {
        Publish(Emit("good"));
        File.WriteAllText(temp["journal"], "{\"time\":\"2027-01-0");

        var (exit, output, error) = await CdnCommand.RunAsync("status", "--root", Out, "--journal", temp["journal"]);

        Assert.True(exit == 0, error);
        Assert.Contains("GameMain_2", output);
    }

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AFolderWithoutATableOrFilesThatCannotBeReadAreRefusedOnOneLine(string kind, string message)
    {
        Directory.CreateDirectory(temp["events"]);
        string[] args = ["status", "--root", kind == "no folder" ? temp["nothing"] : Out];
        if (kind != "no folder")
        {
            Directory.CreateDirectory(Out);
        }

        if (kind is "a journal that is a pipe" or "events without an event" or "a journal that is not one")
        {
            Publish(Emit("r"));
        }

        if (kind == "a journal that is a pipe")
        {
            Fifo.Make(Path.Combine(Out, PublishedLayout.HotfixFolder, ReleaseGuard.JournalFileName));
        }

        if (kind == "a journal that is not one")
        {
            File.WriteAllText(temp["passwd"], "root:x:0:0:root:/root:/bin/sh\n");
            args = [.. args, "--journal", temp["passwd"]];
        }

        if (kind == "events without an event")
        {
            File.WriteAllText(temp["events/junk.jsonl"], "not an event\n");
            args = [.. args, "--events", temp["events/junk.jsonl"]];
        }

        var (exit, output, error) = await CdnCommand.RunAsync(args);

        Assert.Equal((2, string.Empty), (exit, output));
        Assert.Contains(message, Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("error: ", StringComparison.Ordinal)), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(29 * 60, "in 29 minutes:")]
    [InlineData(59, "in less than a minute:")]
    [InlineData(3600, "in 1 hour:")]
    [InlineData(23 * 3600 + 59 * 60, "in 23 hours:")]
    [InlineData(86400, "in 1 day:")]
    [InlineData(6.99 * 86400, "in 6.9 days:")]
    public void AnExpiryWarningSaysTheTimeLeftRoundedDown(double secondsLeft, string said)
    {
        Publish(Emit("r"), r => r with { Expires = TimeSpan.FromDays(3) });
        var expires = TableSigner.ReadMetadata(Out, PublishedLayout.CdnTable)!.Metadata.ExpiresAt;

        var table = TableStatus.Read(Out, expires - TimeSpan.FromSeconds(secondsLeft)).Single(t => t.Table == PublishedLayout.CdnTable);

        Assert.Contains(said, table.Warning, StringComparison.Ordinal);
    }

    private static string Unheaded(GuardDecision decision, string sha) => decision.ToString()[$"{decision.Row} {sha[..16]}: ".Length..];

    private string Emit(string marker) => TestAssemblies.EmitTo(temp.Path, marker);

    private string Publish(string assembly, Func<PublishRequest, PublishRequest>? change = null) =>
        ReleasePublisher.Publish((change ?? (r => r))(new PublishRequest(assembly, "GameMain", 2, Out) { SignKeyPath = privateKey, Force = true })).Sha;
}
