using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>A minimal GET on a worker thread, for a local development server; both callbacks run on that thread.</summary>
public static class LocalDownloader
{
    public static string? downloadUrl;
    public static Action<byte[]>? downloadSuccesCallBack;
    public static Action<string>? downloadFailedCallBack;

    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromMilliseconds(5000) };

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
            // The body is read within the time-out too, so a server that stalls midway cannot hold the launch.
            response = Http.Send(request, HttpCompletionOption.ResponseContentRead);
            response.EnsureSuccessStatusCode();
            stream = response.Content.ReadAsStream();
            var received = new MemoryStream();
            var buffer = new byte[1024];
            int read;
            while ((read = stream.Read(buffer, 0, buffer.Length)) > 0)
            {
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
}
