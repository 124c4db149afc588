using Engine;
using Engine.Net;

namespace QUORVEX.HotUpdate;

/// <summary>A minimal GET on a worker thread, for a local development server; both callbacks run on that thread.</summary>
public static class LocalDownloader
{
    /// <summary>The bound of a download that names none: the download service's own.</summary>
    public const long DefaultMaxBytes = 256L << 20;

    public static string? downloadUrl;
    public static Action<byte[]>? downloadSuccesCallBack;
    public static Action<string>? downloadFailedCallBack;

    /// <summary>How long the request may take to bring its response headers.</summary>
    internal static readonly TimeSpan RequestTimeout = TimeSpan.FromMilliseconds(5000);

    /// <summary>How long the body may go without a byte; a large body sent steadily may take as long as it needs.</summary>
    internal static readonly TimeSpan StallTimeout = TimeSpan.FromMilliseconds(5000);

    // Both time-outs are cancellation timers, so the client's own total time-out is off.
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static long maxBytes = DefaultMaxBytes;

    /// <summary>The clock of both time-outs; tests step one of their own.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Starts the download; a body past <paramref name="maxBytes"/> fails it unread.</summary>
    public static void CreateDownload(string url, Action<byte[]>? successCallBack, Action<string>? failedCallBack, long maxBytes = DefaultMaxBytes)
    {
        LocalDownloader.maxBytes = maxBytes;
        downloadUrl = url;
        downloadSuccesCallBack = successCallBack;
        downloadFailedCallBack = failedCallBack;
        Log.Info("CreateDownload : " + url);
        new Thread(startDownload) { IsBackground = true, Name = "LocalDownloader" }.Start();
    }

    private static void startDownload()
    {
        // One download at a time is the contract; the thread still keeps what it was started with.
        var url = downloadUrl;
        var succeeded = downloadSuccesCallBack;
        var failed = downloadFailedCallBack;
        var limit = maxBytes;
        HttpResponseMessage? response = null;
        Stream? stream = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            response = Send(request);
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength > limit)
            {
                throw TooLarge(url, limit);
            }

            stream = response.Content.ReadAsStream();
            var received = ReadBody(stream, url, limit);
            stream.Dispose();
            response.Dispose();
            succeeded?.Invoke(received);
        }
        catch (Exception e)
        {
            Log.Info("下载" + url + "失败:" + e.Message);
            stream?.Dispose();
            response?.Dispose();
            try
            {
                failed?.Invoke(e.Message);
            }
            catch (Exception callbackError)
            {
                // Nothing above this worker would catch it, and an escaping exception ends the process.
                Log.Exception(callbackError);
            }
        }
    }

    private static InvalidDataException TooLarge(string? url, long limit)
    {
        Log.Warning($"LocalDownloader: {url} passes the limit of {limit} bytes; it is not read.");
        return new InvalidDataException($"The download passes the limit of {limit} bytes.");
    }

    private static HttpResponseMessage Send(HttpRequestMessage request)
    {
        using var headers = new CancellationTokenSource(RequestTimeout, Clock);
        try
        {
            return Http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, headers.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException) when (headers.IsCancellationRequested)
        {
            throw new TimeoutException($"No response within {RequestTimeout.TotalMilliseconds} ms.");
        }
    }

    private static byte[] ReadBody(Stream stream, string? url, long limit)
    {
        using var stall = new CancellationTokenSource(Timeout.InfiniteTimeSpan, Clock);
        try
        {
            return BoundedRead.ReadAsync(stream, limit, stall.Token, () => stall.CancelAfter(StallTimeout)).GetAwaiter().GetResult()
                ?? throw TooLarge(url, limit);
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            throw new TimeoutException($"The body stalled for {StallTimeout.TotalMilliseconds} ms.");
        }
    }
}
