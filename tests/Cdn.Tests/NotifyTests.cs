using System.Collections.Concurrent;
using System.Text.Json;
using Numbrook.Cdn.Guard;
using Numbrook.Cdn.Notify;
using Numbrook.Cdn.Publishing;
using Numbrook.Cdn.Signing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Cdn.Tests;

public sealed class NotifyTests : IDisposable
{
    private static readonly NotifySettings Quick = new() { FirstRetryDelay = TimeSpan.Zero, Attempts = 3, Grace = TimeSpan.FromSeconds(30) };
    private readonly TempFolder temp = new();
    private readonly BlockingCollection<string> printed = [];

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task MessagesArriveInTheirOrderAndAFailedPostIsTriedAgain()
    {
        // The first and the third request fail: the first message goes out on its second try, the second on its second too.
        using var hook = new HookReceiver(answer: n => n is 0 or 2 ? 503 : 200);
        await using (var notifier = new Notifier(new Uri(hook.Url), printed.Add, Quick))
        {
            for (var k = 0; k < 5; k++)
            {
                notifier.Post(new NotifyMessage(NotifyMessage.Error, DateTimeOffset.UnixEpoch, $"message {k}"));
            }

            Assert.Equal([.. Enumerable.Range(0, 5).Select(k => $"message {k}")], Enumerable.Range(0, 5).Select(_ => Text(hook.Next())));
        }

        Assert.Equal(7, hook.Requests);
        Assert.Empty(printed);
    }

    [Fact]
    public async Task AReceiverThatHangsHoldsUpNeitherTheGuardNorTheMessagesBehindItsOrder()
    {
        var (settings, sha) = FailingRelease();
        using var held = new HookReceiver(held: true);
        await using var notifier = new Notifier(new Uri(held.Url + "token-of-the-chat"), printed.Add, Quick with { Capacity = 2 });

        // The receiver takes the halt and answers nothing: the guard has halted all the same, and goes on.
        new GuardLoop(settings, new ManualTime(DateTimeOffset.UtcNow), printed.Add, notifier.Post).RunOnce();
        Assert.Equal("0", HotCSVTable.CreateTable("hotConfig", File.ReadAllText(Path.Combine(temp["cdn"], PublishedLayout.CdnTable))).DataObjDic["GameMain_2"].GetValue("Percent"));

        // Once the hook holds it, two more wait behind it; a third finds the queue full and is dropped, said so, and the post returns.
        Assert.Contains("\"kind\":\"halt\"", held.NextArrived(), StringComparison.Ordinal);
        for (var k = 0; k < 3; k++)
        {
            notifier.Post(new NotifyMessage(NotifyMessage.Error, DateTimeOffset.UnixEpoch, $"error {k}"));
        }

        Assert.Contains(printed, l => l.StartsWith("guard: notify: 2 messages wait for http://127.0.0.1:", StringComparison.Ordinal) && l.EndsWith("dropped: error 2", StringComparison.Ordinal));
        held.Gate.TrySetResult();
        var halt = JsonDocument.Parse(held.Next()).RootElement;
        Assert.Equal(("halt", sha, "failure-limit"), (halt.GetProperty("kind").GetString(), halt.GetProperty("decision").GetProperty("sha").GetString(), halt.GetProperty("decision").GetProperty("rule").GetString()));
        Assert.Equal(["error 0", "error 1"], new[] { Text(held.Next()), Text(held.Next()) });
        Assert.DoesNotContain(printed, l => l.Contains("token-of-the-chat", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AReceiverThatIsDownIsGivenUpOnAfterItsAttemptsWithoutItsAddressPrinted()
    {
        string url;
        using (var gone = new HookReceiver())
        {
            url = gone.Url;
        }

        await using (var notifier = new Notifier(new Uri(url + "secret-token"), printed.Add, Quick))
        {
            notifier.Post(new NotifyMessage(NotifyMessage.Error, DateTimeOffset.UnixEpoch, "guard: error: something"));
            var line = printed.TryTake(out var said, TimeSpan.FromSeconds(30)) ? said : throw new TimeoutException("Nothing was said.");
            Assert.StartsWith($"guard: notify: gave up on a message to {new Uri(url).Scheme}://{new Uri(url).Authority} after 3 attempts (", line, StringComparison.Ordinal);
            Assert.DoesNotContain("secret-token", line, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/hook", "--notify must be an absolute http or https URL.")]
    [InlineData("hook", "--notify must be an absolute http or https URL.")]
    [InlineData("http://127.0.0.1/hook", "--notify needs --guard-every")]
    public async Task ServeTakesOnlyAnHttpHookAndOnlyWithTheGuard(string url, string message)
    {
        var (exit, _, error) = await CdnCommand.RunAsync("serve", "--root", temp.Path, "--port", "0", "--notify", url);

        Assert.Equal(2, exit);
        Assert.Contains(message, error, StringComparison.Ordinal);
    }

    private static string Text(string body) => JsonDocument.Parse(body).RootElement.GetProperty("text").GetString()!;

    private (GuardSettings Settings, string Sha) FailingRelease()
    {
        SigningKeys.Generate(temp["keys"]);
        var key = Path.Combine(temp["keys"], SigningKeys.PrivateKeyFileName);
        var sha = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "bad"), "GameMain", 2, temp["cdn"]) { Percent = 50, SignKeyPath = key }).Sha;
        var crashes = new ReleaseEvents();
        for (var k = 0; k < 40; k++)
        {
            crashes.Start($"d{k}", sha).Launch($"d{k}").Crashed($"d{k}", sha, 1);
        }

        crashes.WriteCollectedFiles(Directory.CreateDirectory(temp["events"]).FullName, days: 1);
        return (new GuardSettings(temp["cdn"], [temp["events/*.jsonl"]], key) { RecallLimit = 0.95 }, sha);
    }
}
