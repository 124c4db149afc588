using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>A minimal GET on a worker thread, for a local development server; both callbacks run on that thread.</summary>
public static class LocalDownloader
{
    public static string? downloadUrl;
    public static Action<byte[]>? downloadSuccesCallBack;
    public static Action<string>? downloadFailedCallBack;

    /// <summary>How long the request may take to bring its response headers.</summary>
    internal static readonly TimeSpan RequestTimeout = TimeSpan.FromMilliseconds(5000);

    /// <summary>How long the body may go without a byte; a large body sent steadily may take as long as it needs.</summary>
    internal static readonly TimeSpan StallTimeout = TimeSpan.FromMilliseconds(5000);

    // Both time-outs are cancellation timers, so the client's own total time-out is off.
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };

    /// <summary>The clock of both time-outs; tests step one of their own.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    public static void CreateDownload(string url, Action<byte[]>? successCallBack, Action<string>? failedCallBack)
    {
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
        HttpResponseMessage? response = null;
        Stream? stream = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            response = Send(request);
            response.EnsureSuccessStatusCode();
            stream = response.Content.ReadAsStream();
            var received = ReadBody(stream);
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

    private static byte[] ReadBody(Stream stream)
    {
        var received = new MemoryStream();
        var buffer = new byte[1024];
        using var stall = new CancellationTokenSource(Timeout.InfiniteTimeSpan, Clock);
        try
        {
            while (true)
            {
                stall.CancelAfter(StallTimeout);
                var read = stream.ReadAsync(buffer, stall.Token).AsTask().GetAwaiter().GetResult();
                if (read == 0)
                {
                    return received.ToArray();
                }

                received.Write(buffer, 0, read);
            }
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            throw new TimeoutException($"The body stalled for {StallTimeout.TotalMilliseconds} ms.");
        }
    }
}
