using System.Net;
using System.Net.Http.Headers;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace NativeSdk.Upload;

/// <summary>What came of one request to the collector: its answer, or the problem that left none.</summary>
/// <param name="Body">Valid until the next request: one buffer serves them all.</param>
internal readonly record struct CollectorReply(HttpStatusCode Status, ReadOnlyMemory<byte> Body, TimeSpan? RetryAfter, string? ReasonPhrase, string? Problem);

/// <summary>
/// Posts to the collector and reads at most a small answer: the collector's are a few bytes, and a server
/// that sends more is not one. Over HTTPS the collector's certificate is checked against the system's
/// trusted CAs or, when one is given, that CA alone.
/// </summary>
internal sealed class CollectorClient : IDisposable
{
    public const string SignatureHeader = "X-Device-Signature";

    public const int MaxAnswerBytes = 64 << 10;

    private static readonly MediaTypeHeaderValue Json = new("application/json");

    private readonly UploadSettings settings;
    private readonly string shownUrl;
    private readonly HttpClient http;
    private readonly byte[] answerBuffer = new byte[MaxAnswerBytes + 1];

    public CollectorClient(UploadSettings settings, string shownUrl)
    {
        this.settings = settings;
        this.shownUrl = shownUrl;

        // A redirect is a failure, never followed: a POST turned into a GET of some page would pass for an accepted batch.
        var handler = new SocketsHttpHandler { AllowAutoRedirect = false };
        if (settings.CollectorCa is { } ca)
        {
            // A private CA publishes no revocation lists; the host name is still checked.
            handler.SslOptions = new SslClientAuthenticationOptions
            {
                CertificateChainPolicy = new X509ChainPolicy
                {
                    TrustMode = X509ChainTrustMode.CustomRootTrust,
                    CustomTrustStore = { ca },
                    RevocationMode = X509RevocationMode.NoCheck,
                },
            };
        }

        // The request's own timeout covers its answer's body as well, which the client's does not once the headers came.
        http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    /// <summary>Posts <paramref name="body"/> (JSON when <paramref name="json"/>), signed when a signature is given.</summary>
    public async Task<CollectorReply> PostAsync(string url, ReadOnlyMemory<byte> body, bool json, string? signature, CancellationToken cancellation)
    {
        using var exchange = CancellationTokenSource.CreateLinkedTokenSource(cancellation);
        exchange.CancelAfter(settings.RequestTimeout);
        using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ReadOnlyMemoryContent(body) };
        if (json)
        {
            request.Content.Headers.ContentType = Json;
        }

        if (signature is not null)
        {
            request.Headers.Add(SignatureHeader, signature);
        }

        try
        {
            using var response = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, exchange.Token);
            var answer = await ReadAnswerAsync(response.Content, exchange.Token);
            return answer is { } read
                ? new CollectorReply(response.StatusCode, read, response.Headers.RetryAfter?.Delta, response.ReasonPhrase, null)
                : Problem($"the collector answered {(int)response.StatusCode} with more than {MaxAnswerBytes >> 10} KB, which no answer of a collector is");
        }
        catch (Exception e) when (e is HttpRequestException or IOException)
        {
            return Problem($"the collector at {shownUrl} cannot be reached ({Unwrapped(e)})");
        }
        catch (OperationCanceledException) when (!cancellation.IsCancellationRequested)
        {
            return Problem($"the collector at {shownUrl} did not answer within {settings.RequestTimeout.TotalSeconds:0.###} s");
        }
    }

    public void Dispose() => http.Dispose();

    private static CollectorReply Problem(string problem) => new(default, ReadOnlyMemory<byte>.Empty, null, null, problem);

    /// <summary>The request's failure; for a failed TLS handshake, why it failed, which the outer message leaves to its inner one.</summary>
    private static string Unwrapped(Exception e) =>
        e.InnerException is System.Security.Authentication.AuthenticationException tls ? "TLS: " + tls.Message : e.Message;

    /// <summary>The answer's body, or none when it is longer than an answer can be; only that much is ever read.</summary>
    private async Task<ReadOnlyMemory<byte>?> ReadAnswerAsync(HttpContent content, CancellationToken cancellation)
    {
        if (content.Headers.ContentLength > MaxAnswerBytes)
        {
            return null;
        }

        await using var stream = await content.ReadAsStreamAsync(cancellation);
        var read = await stream.ReadAtLeastAsync(answerBuffer, answerBuffer.Length, throwOnEndOfStream: false, cancellation);
        if (read > MaxAnswerBytes)
        {
            // Not a conditional expression: there null would become an empty buffer.
            return null;
        }

        return answerBuffer.AsMemory(0, read);
    }
}
