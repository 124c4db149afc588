using Microsoft.Extensions.Time.Testing;
using NativeSdk.Tests.Support;
using NativeSdk.Upload;

namespace NativeSdk.Tests.Upload;

/// <summary>The analytics uploader against the real collector behind a front that injects faults.</summary>
public sealed class UploaderTests : IAsyncLifetime
{
    private readonly DeviceRun run = new(p => p with { DeviceId = "device-1" });
    private FaultyCollector collector = null!;

    private string File => Path.Combine(run.Host.DataPath, "analytics.jsonl");

    public async Task InitializeAsync() => collector = await FaultyCollector.StartAsync();

    public async Task DisposeAsync()
    {
        await collector.DisposeAsync();
        run.Dispose();
    }

    /// <summary>Events as the device records them, from whichever thread the test is on.</summary>
    private void Send(string prefix, int count, DeviceRun? on = null)
    {
        var log = new AnalyticsLog((on ?? run).Profile);
        for (var i = 0; i < count; i++)
        {
            log.Append("TGE", $"{prefix}{i}", "{}");
        }
    }

    private static List<string> Names(string prefix, int count) => [.. Enumerable.Range(0, count).Select(i => $"{prefix}{i}")];

    private AnalyticsUploader Open(Func<UploadSettings, UploadSettings>? adjust = null)
    {
        var settings = new UploadSettings(collector.Url) { RequestTimeout = TimeSpan.FromSeconds(30) };
        return AnalyticsUploader.Open(run.Profile, adjust?.Invoke(settings) ?? settings)!;
    }

    [Fact]
    public async Task EachLineArrivesOnceThroughDownFailingAndLimitingCollectorsBackingOffAsAsked()
    {
        Send("a", 5);
        var down = AnalyticsUploader.Open(run.Profile, new UploadSettings($"http://127.0.0.1:{TestSupport.LoopbackHttpServer.FreePort()}") { DrainTimeout = TimeSpan.Zero })!;
        var waits = new List<TimeSpan>();
        for (var i = 0; i < 3; i++)
        {
            var outcome = await down.SendNextAsync(default);
            Assert.Equal(UploadResult.Retry, outcome.Result);
            waits.Add(outcome.Wait);
        }

        down.Dispose();
        Assert.Equal([TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(2), TimeSpan.FromSeconds(4)], waits);

        using var uploader = Open();
        collector.Queue(Fault.ServerError, Fault.TooMany, Fault.LostAnswer);
        Assert.Equal(new UploadOutcome(UploadResult.Retry, TimeSpan.FromSeconds(1)), await uploader.SendNextAsync(default));
        Assert.Equal(new UploadOutcome(UploadResult.Retry, TimeSpan.FromSeconds(30)), await uploader.SendNextAsync(default));
        Assert.Equal(UploadResult.Retry, (await uploader.SendNextAsync(default)).Result);
        Send("b", 3);
        Assert.Equal(new UploadOutcome(UploadResult.Sent, Lines: 8), await uploader.SendNextAsync(default));
        Assert.Equal(UploadResult.Idle, (await uploader.SendNextAsync(default)).Result);

        Assert.Equal([.. Names("a", 5), .. Names("b", 3)], collector.StoredEvents());
        // One warning per run, however many batches failed: one for each of the two uploaders.
        Assert.Equal(2, run.Log.Messages(Engine.LogType.Warning).Count(m => m.StartsWith("Analytics upload: ", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task ThePasswordInTheCollectorsUrlStaysOutOfTheLog()
    {
        Send("a", 1);
        var port = TestSupport.LoopbackHttpServer.FreePort();
        using var down = AnalyticsUploader.Open(run.Profile, new UploadSettings($"http://user:secretpw@127.0.0.1:{port}") { DrainTimeout = TimeSpan.Zero })!;

        Assert.Equal(UploadResult.Retry, (await down.SendNextAsync(default)).Result);

        var warning = Assert.Single(run.Log.Messages(Engine.LogType.Warning), m => m.StartsWith("Analytics upload: ", StringComparison.Ordinal));
        Assert.Contains($"the collector at http://127.0.0.1:{port} cannot be reached", warning, StringComparison.Ordinal);
        Assert.DoesNotContain("secretpw", warning, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Fault.EndlessAnswer, "answered 200 with more than 64 KB")]
    [InlineData(Fault.JunkAnswer, "answered 200 without its count of the batch's lines (not json!)")]
    [InlineData(Fault.Redirect, "answered 302")]
    public async Task AnAnswerThatIsNotTheCollectorsFailsTheBatchWhichIsSentAgainLater(Fault fault, string warning)
    {
        Send("a", 3);
        using var uploader = Open();
        collector.Queue(fault);

        Assert.Equal(new UploadOutcome(UploadResult.Retry, TimeSpan.FromSeconds(1)), await uploader.SendNextAsync(default));
        Assert.Equal(UploadResult.Sent, (await uploader.SendNextAsync(default)).Result);

        Assert.Equal(Names("a", 3), collector.StoredEvents());
        // What an endless answer sent beyond the bound sat in the sockets' buffers when the uploader hung up.
        Assert.InRange(collector.EndlessBytesSent, 0, 64L << 20);
        Assert.Contains(run.Log.Messages(Engine.LogType.Warning), m => m.Contains(warning, StringComparison.Ordinal));
    }

    [Fact]
    public async Task ABatchWhoseAnswerCameTooLateIsNotStoredTwice()
    {
        Send("a", 4);
        using var uploader = Open(s => s with { RequestTimeout = TimeSpan.FromMilliseconds(300) });
        collector.Queue(Fault.Slow);

        Assert.Equal(UploadResult.Retry, (await uploader.SendNextAsync(default)).Result);
        collector.Release();
        Send("b", 1);
        Assert.Equal(UploadResult.Sent, (await uploader.SendNextAsync(default)).Result);

        Assert.Equal([.. Names("a", 4), "b0"], collector.StoredEvents());
    }

    [Fact]
    public async Task ARunKilledBetweenTheAnswerAndItsCursorIsFollowedByOneThatSendsEachLineOnce()
    {
        Send("a", 6);
        var killed = Open(s => s with { DrainTimeout = TimeSpan.Zero });
        collector.Queue(Fault.LostAnswer);
        Assert.Equal(UploadResult.Retry, (await killed.SendNextAsync(default)).Result);
        killed.Dispose();

        Send("b", 2);
        using var next = Open();
        Assert.Equal(UploadResult.Sent, (await next.SendNextAsync(default)).Result);

        Assert.Equal([.. Names("a", 6), .. Names("b", 2)], collector.StoredEvents());
    }

    public static TheoryData<string> EnrolmentSteps => ["its key made, nothing sent", "its enrolment taken, the answer lost", "enrolled, its first batch's answer lost"];

    [Theory]
    [MemberData(nameof(EnrolmentSteps))]
    public async Task ADeviceKilledAtEachStepOfItsEnrolmentEnrolsOnceAndItsLinesArriveOnce(string killed)
    {
        Send("a", 4);
        var first = Open(s => s with { DrainTimeout = TimeSpan.Zero });
        if (killed != "its key made, nothing sent")
        {
            (killed == "its enrolment taken, the answer lost" ? (Action<Fault[]>)collector.QueueForEnrolment : collector.Queue)([Fault.LostAnswer]);
            Assert.Equal(UploadResult.Retry, (await first.SendNextAsync(default)).Result);
        }

        first.Dispose();
        Send("b", 2);
        using var next = Open();
        Assert.Equal(UploadResult.Sent, (await next.SendNextAsync(default)).Result);

        Assert.Equal(1, collector.KeysBoundTo("device-1"));
        Assert.Equal([.. Names("a", 4), .. Names("b", 2)], collector.StoredEvents());
    }

    [Fact]
    public async Task BatchesStayWithinTheirBoundAndShrinkToWhatTheCollectorTakes()
    {
        await collector.DisposeAsync();
        collector = await FaultyCollector.StartAsync(s => s with { MaxRequestBytes = 600 });
        Send("a", 40);
        new AnalyticsLog(run.Profile).Append("TGE", "longest", new string('y', 3000));
        Send("b", 2);
        using var uploader = Open(s => s with { MaxBatchBytes = 2048 });

        while ((await uploader.SendNextAsync(default)).Result == UploadResult.Sent)
        {
        }

        Assert.Equal([.. Names("a", 40), .. Names("b", 2)], collector.StoredEvents());
        Assert.All(collector.BodyLengths, length => Assert.InRange(length, 1, 2048));
        Assert.Contains(run.Log.Messages(Engine.LogType.Warning), m => m.Contains("is not sent", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ALineTheCollectorTakesNoBatchOfButThisDeviceDoesWaitsAndIsNeverMarkedSent()
    {
        await collector.DisposeAsync();
        collector = await FaultyCollector.StartAsync(s => s with { MaxRequestBytes = 600 });
        Send("a", 3);
        new AnalyticsLog(run.Profile).Append("TGE", "long", new string('x', 700));
        Send("b", 2);

        for (var attempt = 0; attempt < 2; attempt++)
        {
            using var uploader = Open(s => s with { MaxBatchBytes = 2048 });
            UploadOutcome outcome;
            while ((outcome = await uploader.SendNextAsync(default)).Result == UploadResult.Sent)
            {
            }

            Assert.Equal(new UploadOutcome(UploadResult.Retry, TimeSpan.FromSeconds(1)), outcome);
        }

        Assert.Equal(Names("a", 3), collector.StoredEvents());
    }

    [Fact]
    public async Task AFileBegunAnewIsSentAsANewStream()
    {
        Send("a", 3);
        using var uploader = Open();
        await uploader.SendNextAsync(default);
        System.IO.File.Delete(File);

        Send("b", 2);
        Assert.Equal(UploadResult.Sent, (await uploader.SendNextAsync(default)).Result);

        Assert.Equal([.. Names("a", 3), .. Names("b", 2)], collector.StoredEvents());
    }

    [Fact]
    public async Task AFileReplacedBetweenRunsByALongerOneIsSentAsANewStream()
    {
        Send("a", 3);
        var uploader = Open(s => s with { DrainTimeout = TimeSpan.Zero });
        await uploader.SendNextAsync(default);
        uploader.Dispose();
        System.IO.File.Delete(File);

        Send("b", 10);
        using var next = Open();
        Assert.Equal(UploadResult.Sent, (await next.SendNextAsync(default)).Result);

        Assert.Equal([.. Names("a", 3), .. Names("b", 10)], collector.StoredEvents());
    }

    [Fact]
    public async Task ACursorKeptWithoutAFingerprintGoesOnWhereItWas()
    {
        Send("a", 3);
        var sent = new FileInfo(File).Length;
        System.IO.File.WriteAllText(Path.Combine(run.Host.DataPath, "analytics-upload.json"), $"{{\"stream\":\"kept1\",\"offset\":{sent}}}");
        Send("b", 2);

        using var uploader = Open();
        Assert.Equal(new UploadOutcome(UploadResult.Sent, Lines: 2), await uploader.SendNextAsync(default));

        Assert.Equal(Names("b", 2), collector.StoredEvents());
    }

    [Fact]
    public async Task ARefusedDeviceSendsNoMoreThisRunAndSaysSoOnce()
    {
        using var refused = new DeviceRun(p => p with { DeviceId = "tester 7" });
        Send("e", 1, refused);
        using var uploader = AnalyticsUploader.Open(refused.Profile, new UploadSettings(collector.Url))!;

        Assert.Equal(UploadResult.Refused, (await uploader.SendNextAsync(default)).Result);
        Assert.Equal(UploadResult.Refused, (await uploader.SendNextAsync(default)).Result);

        // Refused at its enrolment, it sends no batch at all.
        Assert.Empty(collector.BodyLengths);
        Assert.Contains(refused.Log.Messages(Engine.LogType.Warning), m => m.Contains("refuses this device's enrolment (", StringComparison.Ordinal) && m.Contains("device must be", StringComparison.Ordinal));
    }

    [Fact]
    public void OneRunPerDataDirectorySends()
    {
        using var first = Open();

        Assert.Null(AnalyticsUploader.Open(run.Profile, new UploadSettings(collector.Url)));
        Assert.Contains("Analytics: another run on this data directory sends its analytics.", run.Log.Messages(Engine.LogType.Info));
    }

    [Fact]
    public void AStorageThatCannotBeMadeIsAWarningNotAnotherRun()
    {
        var blocked = Path.Combine(run.Host.Root, "a-file");
        System.IO.File.WriteAllText(blocked, "not a folder");

        Assert.Null(AnalyticsUploader.Open(run.Profile with { StorageDirectory = Path.Combine(blocked, "data") }, new UploadSettings(collector.Url)));
        Assert.DoesNotContain(run.Log.Messages(Engine.LogType.Info), m => m.Contains("another run", StringComparison.Ordinal));
        Assert.Contains(run.Log.Messages(Engine.LogType.Warning), m => m.StartsWith("Analytics: the upload cannot keep its place in ", StringComparison.Ordinal));
    }

    [Fact]
    public async Task InTheBackgroundEventsAreNeverHeldUpAndAllArriveOnceBackingOffOnTheClock()
    {
        var clock = new FakeTimeProvider();
        var answered = new SemaphoreSlim(0);
        collector.Answered += () => answered.Release();
        collector.Queue(Fault.Slow, Fault.ServerError, Fault.TooMany);

        using (var uploader = AnalyticsUploader.Start(run.Profile, new UploadSettings(collector.Url) { Clock = clock, MaxBatchBytes = 4096 })!)
        {
            // Written while the collector holds the first batch: the device's calls return regardless.
            Send("a", 500);
            collector.Release();
            // Each back-off ends when the clock is moved on, whenever the uploader began it.
            var deadline = DateTime.UtcNow.AddMinutes(2);
            while (collector.StoredEvents().Count < 500 && DateTime.UtcNow < deadline)
            {
                clock.Advance(TimeSpan.FromMinutes(1));
                await answered.WaitAsync(TimeSpan.FromMilliseconds(200));
            }
        }

        Assert.Equal(Names("a", 500), collector.StoredEvents());
        Assert.All(collector.BodyLengths, length => Assert.InRange(length, 1, 4096));
    }
}
