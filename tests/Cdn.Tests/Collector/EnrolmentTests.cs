/*
 * Tests how a running collector binds a device id to a public key when the device enrols. xUnit
 * builds a fresh instance for each test case, so InitializeAsync gives each one its own
 * CollectorRun and nothing enrolled in one case reaches another. One test follows a binding
 * through a restart, a rival key and signed batches; the theory feeds bad ids and bodies from
 * Malformed, then enrols properly to show that the id is still free.
 */
using System.Net;
using System.Security.Cryptography;

namespace Cdn.Tests.Collector;

/// <summary>A device id bound to the first P-256 key that enrols it, for good and across restarts.</summary>
public sealed class EnrolmentTests : IAsyncLifetime
{
    private CollectorRun run = null!;

    public async Task InitializeAsync() => run = await CollectorRun.StartAsync();

    public async Task DisposeAsync() => await run.DisposeAsync();

    [Fact]
    public async Task TheFirstKeyBindsTheIdTheSameKeyIsKnownAndAnotherIsRefusedAlsoAfterARestart()
    {
        // Both devices claim the id phone-1 with different keys, so only the key can explain why
        // their answers differ.
        using var first = new TestDevice("phone-1");
        using var second = new TestDevice("phone-1");

        Assert.Equal("{\"enrolled\":\"new\"}", await (await run.EnrolAsync("phone-1", first.Enrolment)).Content.ReadAsStringAsync());
        // With the restart between the two enrolments, the answer "known" has to come from a
        // binding that outlived the running collector.
        await run.RestartAsync();
        Assert.Equal("{\"enrolled\":\"known\"}", await (await run.EnrolAsync("phone-1", first.Enrolment)).Content.ReadAsStringAsync());
        using var refused = await run.EnrolAsync("phone-1", second.Enrolment);

        Assert.Equal(HttpStatusCode.Conflict, refused.StatusCode);
        Assert.Equal("device phone-1 is bound to another key", await CollectorRun.ErrorAsync(refused));
        var body = "{\"channel\":\"TGE\",\"event\":\"e\",\"properties\":\"\"}\n"u8.ToArray();
        // The rival's batch goes first at offset 0; the owner's identical body then counts as
        // 1/0/0, so the refused one stored nothing.
        Assert.Equal(HttpStatusCode.Unauthorized, (await run.SendSignedAsync("phone-1", "s", 0, body, second.Sign("s", 0, body))).StatusCode);
        Assert.Equal("1/0/0", await CollectorRun.CountsAsync(await run.SendSignedAsync("phone-1", "s", 0, body, first.Sign("s", 0, body))));
    }

    public static TheoryData<string, string, string> Malformed()
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        using var rsa = RSA.Create(2048);
        using var p256 = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // A valid key, so the rows built on it fail for one reason each: the id, one trailing
        // byte, or the wrong member name.
        var spki = p256.ExportSubjectPublicKeyInfo();
        string Key(byte[] bytes) => "{\"publicKey\":\"" + Convert.ToBase64String(bytes) + "\"}";
        return new()
        {
            { "../x", Key(spki), "device must be" },
            { "phone", Key(p384.ExportSubjectPublicKeyInfo()), "publicKey must be" },
            { "phone", Key(rsa.ExportSubjectPublicKeyInfo()), "publicKey must be" },
            { "phone", Key([.. spki, 0]), "publicKey must be" },
            { "phone", Key(p256.ExportParameters(false).Q.X!), "publicKey must be" },
            { "phone", "{\"publicKey\":\"not base64!\"}", "publicKey must be" },
            { "phone", "{\"key\":\"" + Convert.ToBase64String(spki) + "\"}", "publicKey must be" },
            { "phone", "[]", "publicKey must be" },
            { "phone", string.Empty, "publicKey must be" },
        };
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public async Task AMalformedIdOrKeyIsRefusedAndBindsNothing(string id, string body, string reason)
    {
        using var response = await run.EnrolAsync(id, body);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.StartsWith(reason, await CollectorRun.ErrorAsync(response));
        // A good enrolment answered "new" rather than "known" or a conflict shows that the refused
        // request left no binding on "phone".
        using var device = new TestDevice("phone");
        Assert.Equal("{\"enrolled\":\"new\"}", await (await run.EnrolAsync("phone", device.Enrolment)).Content.ReadAsStringAsync());
    }
}
