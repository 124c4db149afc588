/*
 * Checks which batches a collector takes into a stream, at which byte offset, and what it stores
 * of them. Each test gets its own CollectorRun, started with AcceptUnsigned on, and sends batches
 * whose answers count lines as stored, already held and rejected, in that order. The forgery
 * theory first stores a genuine batch, then sends one forged request and compares the stored text
 * before and after. The other tests cover gaps in offsets, rejected lines and unsigned batches.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using static Cdn.Tests.Collector.CollectorTests;

namespace Cdn.Tests.Collector;

/// <summary>Batches no device sent, or sent for another place, next to a device's own: none changes a stored line or a count.</summary>
public sealed class ForgedBatchTests : IAsyncLifetime
{
    /// <summary>
    /// Two lines, so a first send counts 2/0/0 and leaves the stream standing at Held.Length, the
    /// offset from which Next continues.
    /// </summary>
    private static readonly byte[] Held = Encoding.UTF8.GetBytes(Line("a") + Line("b"));
    private static readonly byte[] Next = Encoding.UTF8.GetBytes(Line("c"));
    private CollectorRun run = null!;

    public async Task InitializeAsync() => run = await CollectorRun.StartAsync(s => s with { AcceptUnsigned = true });

    public async Task DisposeAsync() => await run.DisposeAsync();

    public enum Forgery
    {
        /// <summary>
        /// Signed with the thief's key while naming the victim as the device, so only the key is
        /// wrong.
        /// </summary>
        AnotherDevicesId,
        /// <summary>
        /// The id "nobody" is never enrolled, so the collector has no key to check against,
        /// although it accepts unsigned batches in this run.
        /// </summary>
        UnenrolledId,
        /// <summary>
        /// Signed by the victim's own key, so the signature holds and the 1000-byte gap is what
        /// gets it refused, with 409 instead of 401.
        /// </summary>
        FarOffset,
        NoSignature,
        /// <summary>
        /// The three replays reuse the victim's genuine signature and change one thing each: the
        /// body, the offset or the stream. All fail as "bad signature", so a signature covers all
        /// three.
        /// </summary>
        ReplayWithAnotherBody,
        ReplayAtAnotherOffset,
        ReplayOnAnotherStream,
        /// <summary>
        /// Differs from AnotherDevicesId in that the thief signs without passing the victim's id.
        /// </summary>
        AnotherDevicesKey,
        /// <summary>
        /// Valid Base64 of 63 bytes, one short of the 64 that a P-256 signature takes as two
        /// 32-byte numbers.
        /// </summary>
        NotASignature,
    }

    [Theory]
    [InlineData(Forgery.AnotherDevicesId, 401, "bad signature")]
    [InlineData(Forgery.UnenrolledId, 401, "unknown key")]
    [InlineData(Forgery.FarOffset, 409, "the stream stands at byte")]
    [InlineData(Forgery.NoSignature, 401, "unsigned")]
    [InlineData(Forgery.ReplayWithAnotherBody, 401, "bad signature")]
    [InlineData(Forgery.ReplayAtAnotherOffset, 401, "bad signature")]
    [InlineData(Forgery.ReplayOnAnotherStream, 401, "bad signature")]
    [InlineData(Forgery.AnotherDevicesKey, 401, "bad signature")]
    [InlineData(Forgery.NotASignature, 401, "bad signature")]
    public async Task AForgedBatchChangesNoStoredLineAndNoCount(Forgery forgery, int status, string error)
    {
        var victim = await run.DeviceAsync("victim");
        var thief = await run.DeviceAsync("thief", run.OtherSource);
        var signature = victim.Sign("s", 0, Held);
        Assert.Equal("2/0/0", await CollectorRun.CountsAsync(await run.SendSignedAsync("victim", "s", 0, Held, signature)));
        // Taken after the genuine batch is stored, so the later comparison catches a changed line
        // as well as an added one.
        var before = run.StoredText();
        var forged = Encoding.UTF8.GetBytes(Line("forged"));

        using var response = forgery switch
        {
            Forgery.AnotherDevicesId => await run.SendSignedAsync("victim", "s", Held.Length, forged, thief.Sign("s", Held.Length, forged, asDevice: "victim"), run.OtherSource),
            Forgery.UnenrolledId => await run.SendSignedAsync("nobody", "s", 0, forged, thief.Sign("s", 0, forged, asDevice: "nobody"), run.OtherSource),
            Forgery.FarOffset => await run.SendSignedAsync("victim", "s", Held.Length + 1000, forged, victim.Sign("s", Held.Length + 1000, forged)),
            Forgery.NoSignature => await run.SendSignedAsync("victim", "s", Held.Length, forged, null, run.OtherSource),
            Forgery.ReplayWithAnotherBody => await run.SendSignedAsync("victim", "s", 0, [.. Held, .. forged], signature, run.OtherSource),
            Forgery.ReplayAtAnotherOffset => await run.SendSignedAsync("victim", "s", Held.Length, Held, signature, run.OtherSource),
            Forgery.ReplayOnAnotherStream => await run.SendSignedAsync("victim", "t", 0, Held, signature, run.OtherSource),
            Forgery.AnotherDevicesKey => await run.SendSignedAsync("victim", "s", Held.Length, forged, thief.Sign("s", Held.Length, forged), run.OtherSource),
            _ => await run.SendSignedAsync("victim", "s", Held.Length, forged, Convert.ToBase64String(new byte[63]), run.OtherSource),
        };

        Assert.Equal(status, (int)response.StatusCode);
        Assert.StartsWith(error, await CollectorRun.ErrorAsync(response));
        Assert.Equal(before, run.StoredText());
        // The device's own next batch continues where it stood, and its lines before are still held.
        Assert.Equal("1/0/0", await CollectorRun.CountsAsync(await run.SendSignedAsync("victim", "s", Held.Length, Next, victim.Sign("s", Held.Length, Next))));
        // Sending all three lines again from offset 0 counts 0/3/0: each is recognised as held,
        // and none is stored twice.
        Assert.Equal("0/3/0", await CollectorRun.CountsAsync(await run.SendAsync("victim", "s", 0, [.. Held, .. Next])));
    }

    [Fact]
    public async Task AFarOffsetIsAnsweredWithWhereTheStreamStandsAndANewStreamBeginsWhereItsFirstBatchBegins()
    {
        await run.SendAsync("d", "s", 0, Held);

        // A gap of a single byte is enough for a conflict, and "expected" tells the device the
        // offset to send from.
        using var far = await run.SendAsync("d", "s", Held.Length + 1, Next);
        Assert.Equal((HttpStatusCode.Conflict, Held.Length), (far.StatusCode, JsonDocument.Parse(await far.Content.ReadAsStringAsync()).RootElement.GetProperty("expected").GetInt64()));
        Assert.Equal(2, run.Stored().Count);

        // A device that stepped over a line it could not send goes on in a new stream from the line after it.
        Assert.Equal("1/0/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "new", 5, Next)));
        // The stream began at 5 and took Next, so it stands at 5 + Next.Length; one byte further
        // is again a gap.
        using var gap = await run.SendAsync("d", "new", 5 + Next.Length + 1, Next);
        Assert.Equal((HttpStatusCode.Conflict, 5 + Next.Length), (gap.StatusCode, JsonDocument.Parse(await gap.Content.ReadAsStringAsync()).RootElement.GetProperty("expected").GetInt64()));
        Assert.Equal(3, run.Stored().Count);
    }

    [Fact]
    public async Task RejectedLinesMoveNoMarkSoTheGoodLinesSentInTheirPlaceAreStored()
    {
        // The good line ends at junk.Length, so storing it puts the stream past the five bytes of
        // "junk" and its newline as well.
        var junk = Encoding.UTF8.GetBytes("junk\n" + Line("good"));
        var bad = Encoding.UTF8.GetBytes("not json\nnot json either\n");

        Assert.Equal("0/0/2", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, bad)));
        // Offset 0 is used again after two rejected lines. Had they moved the mark, these lines
        // would be counted as held and lost.
        Assert.Equal("2/0/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "s", 0, Held)));
        // A stream stands past its dropped lines too, so the device's next batch continues there.
        Assert.Equal("1/0/1", await CollectorRun.CountsAsync(await run.SendAsync("d", "t", 0, junk)));
        Assert.Equal("1/0/0", await CollectorRun.CountsAsync(await run.SendAsync("d", "t", junk.Length, Next)));
        Assert.Equal(["a", "b", "good", "c"], run.Stored().Select(l => l.GetProperty("event").GetString()));
    }

    [Fact]
    public async Task UnsignedBatchesAreTakenUnverifiedOnlyForIdsNoKeyIsBoundTo()
    {
        await run.DeviceAsync("enrolled");

        Assert.Equal("2/0/0", await CollectorRun.CountsAsync(await run.PostAsync("old-shell", "s", 0, Encoding.UTF8.GetString(Held))));
        using var refused = await run.PostAsync("enrolled", "s", 0, Encoding.UTF8.GetString(Held));

        Assert.Equal((HttpStatusCode.Unauthorized, "unsigned"), (refused.StatusCode, await CollectorRun.ErrorAsync(refused)));
        // Exactly two entries, both unverified: the lines from old-shell are stored and marked,
        // those sent for the enrolled id are absent.
        Assert.Equal([false, false], run.Stored().Select(l => l.GetProperty("verified").GetBoolean()));
    }

    [Fact]
    public async Task WithoutAcceptUnsignedAnUnsignedBatchIsRefused()
    {
        // InitializeAsync has already started a run that accepts unsigned batches, so it is ended
        // here and replaced by one with default settings. The field must hold the new run for
        // DisposeAsync to end it.
        await run.DisposeAsync();
        run = await CollectorRun.StartAsync();

        using var refused = await run.PostAsync("old-shell", "s", 0, Encoding.UTF8.GetString(Held));

        Assert.Equal((HttpStatusCode.Unauthorized, "unsigned"), (refused.StatusCode, await CollectorRun.ErrorAsync(refused)));
        Assert.Empty(run.Stored());
    }
}
