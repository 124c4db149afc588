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
        var destination = new Uri(hook.Url).GetLeftPart(UriPartial.Authority);
        string[] outage = [$"guard: notify: posts to {destination} fail (HTTP 503); they are retried with back-off, and it is said when they work again.", $"guard: notify: posts to {destination} work again."];
        Assert.Equal([.. outage, .. outage], printed);
    }

    [Theory]
    [InlineData(500)]
    [InlineData(307)]
    public async Task AHookThatFailsIsSaidOnceWhenItStartsFailingAndOnceWhenItWorksAgainNotAtEveryRetry(int status)
    {
        using var hook = new HookReceiver(answer: n => n < 2 ? status : 200);
        await using (var notifier = new Notifier(new Uri(hook.Url + "?token=secret"), printed.Add, Quick))
        {
            notifier.Post(new NotifyMessage(NotifyMessage.Error, DateTimeOffset.UnixEpoch, "message"));
            Assert.Equal("message", Text(hook.Next()));
        }

        Assert.Equal(2, printed.Count);
        Assert.Contains($"fail (HTTP {status});", printed.First(), StringComparison.Ordinal);
        Assert.EndsWith("work again.", printed.Last(), StringComparison.Ordinal);
        Assert.DoesNotContain(printed, l => l.Contains("secret", StringComparison.Ordinal) || l.Contains("/hook", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(1, "1 message for {0} was not sent before the end.")]
    [InlineData(3, "3 messages for {0} were not sent before the end.")]
    public async Task AtTheEndEveryUndeliveredMessageIsCountedTheOneInFlightToo(int messages, string said)
    {
        using var held = new HookReceiver(held: true);
        var notifier = new Notifier(new Uri(held.Url), printed.Add, Quick with { Grace = TimeSpan.Zero });
        for (var k = 0; k < messages; k++)
        {
            notifier.Post(new NotifyMessage(NotifyMessage.Error, DateTimeOffset.UnixEpoch, $"message {k}"));
        }

        held.NextArrived();
        await notifier.DisposeAsync();

        Assert.Equal("guard: notify: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, said, new Uri(held.Url).GetLeftPart(UriPartial.Authority)), Assert.Single(printed));
        held.Gate.TrySetResult();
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
            string Said() => printed.TryTake(out var said, TimeSpan.FromSeconds(30)) ? said : throw new TimeoutException("Nothing was said.");
            var failing = Said();
            var line = Said();
            Assert.StartsWith($"guard: notify: posts to {new Uri(url).Scheme}://{new Uri(url).Authority} fail (ConnectionRefused);", failing, StringComparison.Ordinal);
            Assert.StartsWith($"guard: notify: gave up on a message to {new Uri(url).Scheme}://{new Uri(url).Authority} after 3 attempts (", line, StringComparison.Ordinal);
            Assert.DoesNotContain("secret-token", failing + line, StringComparison.Ordinal);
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
