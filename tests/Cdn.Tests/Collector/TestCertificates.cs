using System.Net;
using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Cdn.Tests.Collector;

/// <summary>A certificate authority made for one test, and a server certificate for 127.0.0.1 it signed, as PEM files.</summary>
public sealed class TestCertificates : IDisposable
{
    private readonly ECDsa caKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public TestCertificates(string folder)
    {
        var now = DateTimeOffset.UtcNow;
        var authority = new CertificateRequest("CN=Numbrook test authority", caKey, HashAlgorithmName.SHA256);
        // The path length of 0 has no effect here, because the argument before it says that there
        // is no such limit.
        authority.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        authority.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.KeyCertSign | X509KeyUsageFlags.CrlSign, true));
        authority.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(authority.PublicKey, false));
        Authority = authority.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));

        using var serverKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var server = new CertificateRequest("CN=127.0.0.1", serverKey, HashAlgorithmName.SHA256);
        server.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, false));
        server.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        server.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        server.CertificateExtensions.Add(X509AuthorityKeyIdentifierExtension.CreateFromCertificate(Authority, true, false));
        var names = new SubjectAlternativeNameBuilder();
        // Clients match an IP address against the subject alternative names, so the common name
        // alone would not satisfy the name check.
        names.AddIpAddress(IPAddress.Loopback);
        server.CertificateExtensions.Add(names.Build());
        // Create throws when the new certificate's validity reaches outside its issuer's; the
        // shared start and 12 hours against one day keep it inside. The result carries no private
        // key, so the key file is written from serverKey.
        using var issued = server.Create(Authority, now.AddMinutes(-5), now.AddHours(12), RandomNumberGenerator.GetBytes(16));

        CertificatePath = Path.Combine(folder, "server.crt");
        KeyPath = Path.Combine(folder, "server.key");
        File.WriteAllText(CertificatePath, issued.ExportCertificatePem());
        File.WriteAllText(KeyPath, serverKey.ExportPkcs8PrivateKeyPem());
    }

    public X509Certificate2 Authority { get; }

    public string CertificatePath { get; }

    public string KeyPath { get; }

    /// <summary>A client that trusts <paramref name="authority"/> alone, and checks the server's name as usual.</summary>
    public static HttpClient TrustingOnly(X509Certificate2 authority, string baseUrl) => new(new SocketsHttpHandler
    {
        SslOptions = new SslClientAuthenticationOptions
        {
            RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
            {
                // Chain errors are let through at this point because the authority is not in the
                // machine's store; the chain is built again below. A name mismatch or a missing
                // certificate is refused at once.
                if (certificate is null || (errors & ~SslPolicyErrors.RemoteCertificateChainErrors) != 0)
                {
                    return false;
                }

                using var chain = new X509Chain();
                chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
                chain.ChainPolicy.CustomTrustStore.Add(authority);
                chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
                return chain.Build(new X509Certificate2(certificate));
            },
        },
    })
    {
        BaseAddress = new Uri(baseUrl),
        Timeout = TimeSpan.FromSeconds(60),
    };

    public void Dispose()
    {
        Authority.Dispose();
        caKey.Dispose();
    }
}
