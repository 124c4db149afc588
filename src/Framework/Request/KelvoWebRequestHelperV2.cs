using System.Text;
using Engine;
using Engine.Net;

namespace GameFrameWork;

/// <summary>
/// The HTTP request service: sends a JSON request in the background, tries again with back-off after
/// network errors and 5xx answers, and calls back once, on the main thread, after the last attempt. A
/// server that cannot be reached at all (refused, no route, a name that does not resolve) is not asked
/// again: the caller hears at once.
/// </summary>
public sealed class KelvoWebRequestHelperV2 : MonoSingleton<KelvoWebRequestHelperV2>
{
    private TimeSpan retryDelay = TimeSpan.FromSeconds(1);
    private TimeSpan attemptTimeout = TimeSpan.FromSeconds(10);
    private long maxResponseBytes = 16L << 20;

    /// <summary>The wait before the second attempt; it doubles for each further one.</summary>
    public TimeSpan RetryDelay
    {
        get => retryDelay;
        set => retryDelay = value >= TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must not be negative.");
    }

    /// <summary>How long one attempt may take, answer body included.</summary>
    public TimeSpan AttemptTimeout
    {
        get => attemptTimeout;
        set => attemptTimeout = value > TimeSpan.Zero ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must be positive.");
    }

    /// <summary>An answer whose body passes this many bytes counts as no answer; a request may set a bound of its own.</summary>
    public long MaxResponseBytes
    {
        get => maxResponseBytes;
        set => maxResponseBytes = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "Must be positive.");
    }

    public void Request(KelvoWebRequestInfo reqInfo)
    {
        ArgumentNullException.ThrowIfNull(reqInfo);
        var maxBytes = reqInfo.MaxResponseBytes > 0 ? reqInfo.MaxResponseBytes : maxResponseBytes;
        var send = new Attempts(reqInfo.Url, ToHttpMethod(reqInfo.Method), reqInfo.JsonContent, Math.Max(1, reqInfo.RetryCount), retryDelay, attemptTimeout, maxBytes);
        var result = MainThread.ExpectPost();
        _ = Task.Run(async () =>
        {
            var outcome = (Status: 0, Body: string.Empty);
            try
            {
                outcome = await SendAsync(send).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Nothing may keep the caller from its one callback.
                Log.Exception(e);
            }

            result.Post(() =>
            {
                reqInfo.StatusCode = outcome.Status;
                reqInfo.Response = outcome.Body;
                reqInfo.RespCallBack?.Invoke(reqInfo);
            });
        });
    }

    private static async Task<(int Status, string Body)> SendAsync(Attempts send)
    {
        if (FrameworkHttp.ParseUrl(send.Url) is not { } uri)
        {
            Log.Warning($"KelvoWebRequestHelperV2: '{send.Url}' is not an http or https address.");
            return (0, string.Empty);
        }

        var outcome = (Status: 0, Body: string.Empty);
        for (var attempt = 1; attempt <= send.Count; attempt++)
        {
            if (attempt > 1)
            {
                await Backoff.WaitAsync(send.RetryDelay, attempt - 1, CancellationToken.None).ConfigureAwait(false);
            }

            string failure;
            var unreachable = false;
            try
            {
                outcome = await SendOnceAsync(uri, send).ConfigureAwait(false);
                if (outcome.Status < 500)
                {
                    return outcome;
                }

                failure = $"HTTP {outcome.Status}";
            }
            catch (AnswerTooLargeException)
            {
                // Another attempt would only fetch the same flood again.
                Log.Warning($"KelvoWebRequestHelperV2: {send.Method} {FrameworkHttp.ForLog(uri)}: the answer passes the limit of {send.MaxResponseBytes} bytes; dropped.");
                return (0, string.Empty);
            }
            catch (Exception e) when (e is HttpRequestException or IOException or OperationCanceledException)
            {
                outcome = (0, string.Empty);
                unreachable = FrameworkHttp.IsUnreachable(e);
                failure = e is OperationCanceledException ? $"no answer within {send.Timeout.TotalSeconds:0.###} s" : e.Message;
            }

            Log.Warning($"KelvoWebRequestHelperV2: {send.Method} {FrameworkHttp.ForLog(uri)} attempt {attempt} of {send.Count} failed: {failure}");
            if (unreachable)
            {
                break;
            }
        }

        return outcome;
    }

    private static async Task<(int Status, string Body)> SendOnceAsync(Uri uri, Attempts send)
    {
        using var limit = new CancellationTokenSource(send.Timeout);
        using var request = new HttpRequestMessage(send.Method, uri);
        if (!string.IsNullOrEmpty(send.Json))
        {
            request.Content = new StringContent(send.Json, Encoding.UTF8, "application/json");
        }

        using var response = await FrameworkHttp.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
        return ((int)response.StatusCode, await ReadBoundedAsync(response.Content, send.MaxResponseBytes, limit.Token).ConfigureAwait(false));
    }

    /// <summary>The body as text, read piece by piece so that no more than the bound is ever held.</summary>
    private static async Task<string> ReadBoundedAsync(HttpContent content, long maxBytes, CancellationToken token)
    {
        if (content.Headers.ContentLength > maxBytes)
        {
            throw new AnswerTooLargeException();
        }

        byte[] received;
        await using (var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false))
        {
            received = await BoundedRead.ReadAsync(body, maxBytes, token).ConfigureAwait(false) ?? throw new AnswerTooLargeException();
        }

        var encoding = content.Headers.ContentType?.CharSet is { } charset ? EncodingOf(charset) : Encoding.UTF8;
        using var reader = new StreamReader(new MemoryStream(received), encoding, detectEncodingFromByteOrderMarks: true);
        return await reader.ReadToEndAsync(token).ConfigureAwait(false);
    }

    private static Encoding EncodingOf(string charset)
    {
        try
        {
            return Encoding.GetEncoding(charset.Trim('"'));
        }
        catch (ArgumentException)
        {
            return Encoding.UTF8;
        }
    }

    private static HttpMethod ToHttpMethod(HttpMethodType method) => method switch
    {
        HttpMethodType.GET => HttpMethod.Get,
        HttpMethodType.PUT => HttpMethod.Put,
        HttpMethodType.POST => HttpMethod.Post,
        HttpMethodType.DELETE => HttpMethod.Delete,
        _ => throw new ArgumentOutOfRangeException(nameof(method), method, "Not an HTTP method of the request service."),
    };

    /// <summary>The request as it was handed in, with the service's settings of that moment.</summary>
    private sealed record Attempts(string Url, HttpMethod Method, string? Json, int Count, TimeSpan RetryDelay, TimeSpan Timeout, long MaxResponseBytes);

    private sealed class AnswerTooLargeException : Exception;
}
