/*
 * Runs a real headless Player against a collector reached over TLS and checks both what it prints
 * and what the collector stored. The first test puts a TLS relay with a freshly issued certificate
 * in front of the CDN tool's plain HTTP server, so only the certificate and the CA option differ
 * between cases. The second needs no server, since the Player must stop at a bad CA file while
 * starting. The shared PlayerProcess supplies the folders and is disposed after each case.
 */
using System.Net;

namespace Player.Tests;

/// <summary>An https:// collector: trusted through the system's CAs, or through the one CA --collector-ca names and no other.</summary>
public sealed class CollectorTlsTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Theory]
    [InlineData("the collector's CA", "127.0.0.1", true)]
    [InlineData("none: the system's CAs, which do not know the test's", "127.0.0.1", false)]
    [InlineData("another CA", "127.0.0.1", false)]
    [InlineData("the collector's CA, for a certificate of another address", "127.0.0.2", false)]
    public void TheDeviceSendsOnlyToACollectorWhoseCertificateItTrusts(string trusted, string certifiedAddress, bool sends)
    {
        var folder = player.NewFolder("tls-");
        using var authority = TestCertificates.Authority("Numbrook test collector CA");
        using var other = TestCertificates.Authority("Another CA");
        using var certificate = TestCertificates.Server(authority, IPAddress.Parse(certifiedAddress));
        // The text of the case picks the option: a "none" prefix passes no CA, "another CA" writes
        // the unrelated one, anything else the issuing one.
        string[] ca = trusted.StartsWith("none", StringComparison.Ordinal) ? []
            : ["--collector-ca", TestCertificates.WritePem(trusted == "another CA" ? other : authority, folder, "ca.pem")];

        var events = Path.Combine(folder, "events");
        var (server, url) = CdnTool.Serve(player.NewFolder("cdn-"), "--collect", events);
        using (server)
        using (var relay = new TlsRelay(certificate, url))
        {
            try
            {
                var (exitCode, output, errors) = player.Run(
                    ["--headless", "--exit-after", "0", "--device-id", "tls-device", "--cdn", url, "--collector", relay.Url, .. ca]);

                Assert.True(exitCode == 0, errors);
                var refused = output.Where(l => l.StartsWith($"[Warning] Analytics upload: the collector at {relay.Url} cannot be reached (TLS: ", StringComparison.Ordinal));
                // A refused collector costs one warning and the exit code stays 0.
                Assert.Equal(sends ? 0 : 1, refused.Count());
            }
            finally
            {
                // Disposing a Process only releases its handle, so the server has to be killed
                // here.
                server.Kill();
            }
        }

        // A device that sent nothing has no entry, hence null.
        Assert.Equal(sends ? Fleet.OwnLines(player.DataDirectory) : null, Fleet.Collected(events).GetValueOrDefault("tls-device"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ACaFileThatHoldsNoCertificateIsRefusedAtTheDoor(bool inSettingsFile)
    {
        var folder = player.NewFolder("settings-");
        File.WriteAllText(Path.Combine(folder, "ca.pem"), "-----BEGIN CERTIFICATE-----\nAAAA\n-----END CERTIFICATE-----\n");
        var settings = Path.Combine(folder, "settings.json");
        File.WriteAllText(settings, """{ "CollectorCa": "ca.pem" }""");

        var (exitCode, _, errors) = player.Run(inSettingsFile
            ? ["--headless", "--settings", settings]
            : ["--headless", "--collector-ca", Path.Combine(folder, "ca.pem")]);

        Assert.Equal(2, exitCode);
        // The settings file names a bare "ca.pem", yet the message holds the full path: it is
        // resolved against the settings file's folder.
        Assert.Contains($"{(inSettingsFile ? "CollectorCa" : "--collector-ca")}: {Path.Combine(folder, "ca.pem")} is not a certificate in PEM form", errors, StringComparison.Ordinal);
    }
}
