using System.Security.Cryptography;
using NativeSdk.Tests.Support;
using NativeSdk.Upload;

namespace NativeSdk.Tests.Upload;

/// <summary>The uploader against a collector that enrols device keys and takes only signed batches.</summary>
public sealed class SignedUploadTests : IDisposable
{
    private const string Device = "device-1";

    private readonly DeviceRun run = new(p => p with { DeviceId = Device });
    private readonly KeyedCollector collector = new();

    public void Dispose()
    {
        collector.Dispose();
        run.Dispose();
    }

    private string File => Path.Combine(run.Host.DataPath, AnalyticsLog.FileName);

    private void Send(string prefix, int count)
    {
        var log = new AnalyticsLog(run.Profile);
        for (var i = 0; i < count; i++)
        {
            log.Append("TGE", $"{prefix}{i}", "{}");
        }
    }

    private static List<string> Names(string prefix, int count) => [.. Enumerable.Range(0, count).Select(i => $"{prefix}{i}")];

    private AnalyticsUploader Open() =>
        AnalyticsUploader.Open(run.Profile, new UploadSettings(collector.Url) { RequestTimeout = TimeSpan.FromSeconds(30), DrainTimeout = TimeSpan.Zero })!;

    private static async Task SendAll(AnalyticsUploader uploader)
    {
        while ((await uploader.SendNextAsync(default)).Result == UploadResult.Sent)
        {
        }
    }

    private List<string> Warnings() => [.. run.Log.Messages(Engine.LogType.Warning).Where(m => m.StartsWith("Analytics", StringComparison.Ordinal))];

    [Fact]
    public async Task TheDeviceEnrolsItsKeyOnceAndSignsEveryBatch()
    {
        Send("a", 3);
        using (var first = Open())
        {
            Assert.Equal(new UploadOutcome(UploadResult.Sent, Lines: 3), await first.SendNextAsync(default));
        }

        Send("b", 2);
        using (var next = Open())
        {
            await SendAll(next);
        }

        Assert.Equal([.. Names("a", 3), .. Names("b", 2)], collector.StoredEvents());
        Assert.Equal(1, collector.Enrolments);
        using var kept = ECDsa.Create();
        kept.ImportFromPem(System.IO.File.ReadAllText(Path.Combine(run.Profile.ShellRecordsFolder, DeviceKey.FileName)));
        Assert.Equal(kept.ExportSubjectPublicKeyInfo(), collector.KeyOf(Device));
        Assert.Empty(Warnings());
    }

    [Fact]
    public async Task AnOlderCollectorGetsSignedBatchesTakenAtTheirCountAndIsAskedAgainNextRun()
    {
        using var older = new KeyedCollector(older: true);
        for (var runs = 0; runs < 2; runs++)
        {
            Send($"r{runs}-", 2);
            using var uploader = AnalyticsUploader.Open(run.Profile, new UploadSettings(older.Url) { DrainTimeout = TimeSpan.Zero })!;
            await SendAll(uploader);
        }

        Assert.Equal([.. Names("r0-", 2), .. Names("r1-", 2)], older.StoredEvents());
        Assert.Equal(2, older.Enrolments);
        using var key = ECDsa.Create();
        key.ImportFromPem(System.IO.File.ReadAllText(Path.Combine(run.Profile.ShellRecordsFolder, DeviceKey.FileName)));
        Assert.Equal(2, older.Unchecked.Count);
        Assert.All(older.Unchecked, sent => Assert.True(key.VerifyData(sent.Signed, Convert.FromBase64String(sent.Signature!), HashAlgorithmName.SHA256)));
        Assert.Empty(Warnings());
    }

    [Fact]
    public async Task ACollectorThatLostTheKeyIsEnrolledAgainAndTheBatchArrivesOnce()
    {
        Send("a", 2);
        using var uploader = Open();
        await SendAll(uploader);
        collector.ForgetKeys();
        Send("b", 2);

        await SendAll(uploader);

        Assert.Equal([.. Names("a", 2), .. Names("b", 2)], collector.StoredEvents());
        Assert.Equal(2, collector.Enrolments);
        Assert.Empty(Warnings());
    }

    [Theory]
    [InlineData("unsigned")]
    [InlineData("bad signature")]
    [InlineData("unknown key")]
    public async Task ASignatureTheCollectorKeepsRefusingIsAFaultThatBacksOff(string error)
    {
        Send("a", 2);
        using var uploader = Open();
        // A lost key is enrolled again at once; refused again, it is a fault like the others.
        var again = error == "unknown key";
        for (var i = 0; i < (again ? 2 : 1); i++)
        {
            collector.QueueAnswer(401, $$"""{"error":"{{error}}"}""");
        }

        if (again)
        {
            Assert.Equal(UploadResult.Sent, (await uploader.SendNextAsync(default)).Result);
        }

        Assert.Equal(new UploadOutcome(UploadResult.Retry, TimeSpan.FromSeconds(1)), await uploader.SendNextAsync(default));
        await SendAll(uploader);
        Assert.Equal(Names("a", 2), collector.StoredEvents());
        Assert.Contains("refuses the batch's signature", Assert.Single(Warnings()), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("other bytes", "names the SHA-256 of other bytes")]
    [InlineData(null, "answered 200 without the SHA-256 of the batch")]
    public async Task AnAnswerForOtherBytesIsNotTakenAndTheLinesArriveOnce(string? other, string warning)
    {
        Send("a", 3);
        using var uploader = Open();
        collector.QueueForeignAnswer(other);

        Assert.Equal(UploadResult.Retry, (await uploader.SendNextAsync(default)).Result);
        Send("b", 1);
        await SendAll(uploader);

        Assert.Equal([.. Names("a", 3), "b0"], collector.StoredEvents());
        // The batch that had the foreign answer went again from its start, with the line written since.
        Assert.Equal(["0", "0"], collector.Requests.Where(r => r != "enrol").Select(r => r.Split(' ')[2]));
        Assert.Contains(warning, Assert.Single(Warnings()), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ACollectorBehindTheDeviceGetsTheLinesAgainFromWhereItStands()
    {
        Send("a", 2);
        var lost = new FileInfo(File).Length;
        Send("b", 2);
        using var uploader = Open();
        await SendAll(uploader);
        collector.LoseFrom(lost);
        Send("c", 1);

        await SendAll(uploader);

        Assert.Equal([.. Names("a", 2), .. Names("b", 2), "c0"], collector.StoredEvents());
        Assert.Single(collector.Streams());
        Assert.Empty(Warnings());
    }

    /// <param name="expected">Past the batch's offset (as if the collector held lines it never had), or inside a line.</param>
    [Theory]
    [InlineData(1_000_000)]
    [InlineData(3)]
    public async Task AConflictNamingNoLineStartBeforeTheBatchIsNeverFollowedAndTheLinesArriveOnce(long expected)
    {
        Send("a", 2);
        using var uploader = Open();
        await SendAll(uploader);
        Send("b", 1);
        collector.QueueAnswer(409, $$"""{"error":"gap","expected":{{expected}}}""");

        Assert.Equal(UploadResult.Retry, (await uploader.SendNextAsync(default)).Result);
        await SendAll(uploader);

        Assert.Equal([.. Names("a", 2), "b0"], collector.StoredEvents());
        Assert.Single(collector.Streams());
        Assert.Contains("does not stand where the device's does", Assert.Single(Warnings()), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ACollectorThatKeepsNamingAnotherOffsetIsAFault()
    {
        Send("a", 2);
        using var uploader = Open();
        await SendAll(uploader);
        Send("b", 1);
        collector.QueueAnswer(409, """{"error":"gap","expected":0}""");
        collector.QueueAnswer(409, """{"error":"gap","expected":0}""");

        Assert.Equal(UploadResult.Sent, (await uploader.SendNextAsync(default)).Result);
        Assert.Equal(new UploadOutcome(UploadResult.Retry, TimeSpan.FromSeconds(1)), await uploader.SendNextAsync(default));

        Assert.Contains("does not stand where the device's does", Assert.Single(Warnings()), StringComparison.Ordinal);
    }

    [Fact]
    public async Task AnIdHeldForAnotherKeyStopsTheSendingForTheRunWithOneWarning()
    {
        collector.BindToAnotherKey(Device);
        Send("a", 2);
        using var uploader = Open();

        Assert.Equal(UploadResult.Refused, (await uploader.SendNextAsync(default)).Result);
        Assert.Equal(UploadResult.Refused, (await uploader.SendNextAsync(default)).Result);

        Assert.Equal((1, 0), (collector.Enrolments, collector.Batches));
        Assert.Contains($"holds the device id {Device} for another key", Assert.Single(Warnings()), StringComparison.Ordinal);
    }
}
