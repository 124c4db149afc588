using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>A minimal GET on a worker thread, for a local development server; both callbacks run on that thread.</summary>
public static class LocalDownloader
{
    /// <summary>The bound of a download that names none: the download service's own.</summary>
    public const long DefaultMaxBytes = 256L << 20;

    public static string? downloadUrl;
    public static Action<byte[]>? downloadSuccesCallBack;
    public static Action<string>? downloadFailedCallBack;

    private static readonly TimeSpan TimeLimit = TimeSpan.FromMilliseconds(5000);
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private static long maxBytes = DefaultMaxBytes;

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
            // The body is read within the time-out too, so a server that stalls midway cannot hold the launch.
            using var time = new CancellationTokenSource(TimeLimit);
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            response = Http.Send(request, HttpCompletionOption.ResponseHeadersRead, time.Token);
            response.EnsureSuccessStatusCode();
            if (response.Content.Headers.ContentLength > limit)
            {
                throw TooLarge(url, limit);
            }

            stream = response.Content.ReadAsStream(time.Token);
            var received = new MemoryStream();
            var buffer = new byte[1024];
            int read;
            while ((read = stream.ReadAsync(buffer, time.Token).AsTask().GetAwaiter().GetResult()) > 0)
            {
                if (received.Length + read > limit)
                {
                    throw TooLarge(url, limit);
                }

                received.Write(buffer, 0, read);
            }

            stream.Dispose();
            response.Dispose();
            succeeded?.Invoke(received.ToArray());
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
}
