/*
 * Runs the serve command with a certificate and key, and checks both a working TLS exchange and
 * the option combinations it refuses. The end-to-end test starts a separate server process, enrols
 * a device and sends a signed batch, then tries a client that trusts another authority and one
 * that speaks plain HTTP. The refusal theory runs the command to its end and reads its exit code
 * and errors.
 */
using System.Net;
using System.Security.Authentication;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Cdn.Tests.Collector;

/// <summary>serve --https-cert and --https-key: the collector over TLS on loopback, end to end, to a client that trusts only the test's authority.</summary>
public sealed class ServeHttpsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task ADeviceEnrolsAndSendsOverHttpsAndAClientThatDoesNotTrustTheAuthorityIsTurnedAway()
    {
        Directory.CreateDirectory(temp["cdn"]);
        using var certificates = new TestCertificates(temp.Path);
        using var server = ServeProcess.Start(out var url, "--root", temp["cdn"], "--collect", temp["events"], "--https-cert", certificates.CertificatePath, "--https-key", certificates.KeyPath);
        try
        {
            // Start has read this address from the server's first output line, so the server is
            // already listening when the clients are built.
            Assert.StartsWith("https://127.0.0.1:", url);
            using var http = TestCertificates.TrustingOnly(certificates.Authority, url);
            using var device = new TestDevice("phone");
            var body = Encoding.UTF8.GetBytes(CollectorTests.Line("over-tls"));

            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync("analytics/devices?device=phone", new StringContent(device.Enrolment))).StatusCode);
            using var batch = new HttpRequestMessage(HttpMethod.Post, "analytics/events?device=phone&stream=s&offset=0") { Content = new ByteArrayContent(body) };
            // The signature covers the same stream, offset and body as the request; a mismatch
            // with the query string would be refused.
            batch.Headers.Add("X-Device-Signature", device.Sign("s", 0, body));
            Assert.Equal("1/0/0", await CollectorRun.CountsAsync(await http.SendAsync(batch)));

            // A second authority in its own folder, apart from the files the running server was
            // given.
            using var otherAuthority = new TestCertificates(Directory.CreateDirectory(temp["other"]).FullName);
            using var untrusting = TestCertificates.TrustingOnly(otherAuthority.Authority, url);
            var refused = await Assert.ThrowsAsync<HttpRequestException>(() => untrusting.PostAsync("analytics/devices?device=phone", new StringContent(device.Enrolment)));
            // The inner exception shows that the client gave up in the TLS handshake, rather than
            // on an HTTP status or a closed port.
            Assert.IsType<AuthenticationException>(refused.InnerException);
            using var plain = new HttpClient { BaseAddress = new Uri(url.Replace("https:", "http:", StringComparison.Ordinal)) };
            await Assert.ThrowsAsync<HttpRequestException>(() => plain.GetAsync("hotfix/"));
        }
        finally
        {
            // Disposing a Process object only releases its handle, so without the kill the server
            // would outlive the test, also when an assertion fails.
            server.Kill();
            await server.WaitForExitAsync();
        }
    }

    /// <summary>
    /// The third row passes the key file as the certificate too, so both options are present and
    /// the refusal comes from the file's content.
    /// </summary>
    public static TheoryData<string[], string> Refusals => new()
    {
        { ["--https-cert", "server.crt"], "error: --https-cert and --https-key go together" },
        { ["--https-key", "server.key"], "error: --https-cert and --https-key go together" },
        { ["--https-cert", "server.key", "--https-key", "server.key"], "error: --https-cert " },
        { ["--accept-unsigned"], "error: --accept-unsigned needs --collect" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AnHttpsPairThatDoesNotGoTogetherOrAnUnsignedIntakeWithoutACollectorIsRefused(string[] options, string error)
    {
        Directory.CreateDirectory(temp["cdn"]);
        using var certificates = new TestCertificates(temp.Path);

        // Arguments containing a dot are file names and become paths in the temporary folder:
        // "server.key" is mapped, "--https-key" stays as it is.
        var (exit, output, errors) = await CdnCommand.RunAsync(["serve", "--root", temp["cdn"], "--port", "0", .. options.Select(o => o.Contains('.') ? temp[o] : o)]);

        Assert.Equal((2, string.Empty), (exit, output));
        Assert.StartsWith(error, errors);
        // One row makes the command read a private key as a certificate, and the error must not
        // repeat its text.
        Assert.DoesNotContain("PRIVATE KEY", errors, StringComparison.Ordinal);
    }
}
