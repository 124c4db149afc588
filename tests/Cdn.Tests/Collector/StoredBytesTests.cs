using System.Net;

namespace Cdn.Tests.Collector;

/// <summary>
/// The bytes the collector stores for a batch of every kind of line a device may send (values, escapes, text
/// beyond ASCII, members in any order, bad lines among good ones), against the files it has always written:
/// readers of the day files rely on each line's exact form.
/// </summary>
public sealed class StoredBytesTests : IAsyncLifetime
{
    private static readonly string Fixtures = Path.Combine(AppContext.BaseDirectory, "fixtures", "collector");
    private CollectorRun run = null!;

    public async Task InitializeAsync() => run = await CollectorRun.StartAsync(s => s with { AcceptUnsigned = true, MaxLineBytes = 1024 });

    public async Task DisposeAsync() => await run.DisposeAsync();

    [Theory]
    [InlineData(true, "dev.1_a:b@c+d-e", "s1", 1000, "stored-signed.jsonl")]
    [InlineData(false, "old-shell", "u", 0, "stored-unsigned.jsonl")]
    public async Task EachGoodLineIsStoredInItsOneFormByteForByte(bool signed, string device, string stream, long offset, string expected)
    {
        var batch = File.ReadAllBytes(Path.Combine(Fixtures, "batch.jsonl"));

        using var response = signed ? await run.SendAsync(device, stream, offset, batch) : await run.SendSignedAsync(device, stream, offset, batch, signature: null);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal("27/0/7", await CollectorRun.CountsAsync(response));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Fixtures, expected)), File.ReadAllBytes(Path.Combine(run.Events, "events-2026-12-24.jsonl")));
    }
}
