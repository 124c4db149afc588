namespace Engine.Net;

/// <summary>
/// A GET of an http(s) URL or of a file inside the packaged-assets folder. It runs in the background and
/// completes on the main thread, so a task can yield it and read the result on the frame it resumes.
/// </summary>
public sealed class WebRequest : IFrameAwaitable, IDisposable
{
    private static readonly HttpClient Http = new() { Timeout = Timeout.InfiniteTimeSpan };
    private readonly CancellationTokenSource cancel = new();

    private WebRequest(string url) => Url = url;

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>The body, or null when nothing was received.</summary>
    public byte[]? Bytes { get; private set; }

    /// <summary>HTTP status; 200 for a packaged file that was read; 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>What went wrong: a transport failure, an HTTP error status or an unreadable file.</summary>
    public string? Error { get; private set; }

    public bool Succeeded => IsDone && Error is null;

    public string Text => Bytes is null ? string.Empty : System.Text.Encoding.UTF8.GetString(Bytes);

    private static PackagedReadAhead ReadAheadFiles => EngineContext.Current.PackagedReadAhead;

    /// <summary>
    /// Starts a GET; <paramref name="timeout"/> bounds the whole exchange (none by default). A packaged file
    /// read ahead and arrived is done at once on the main thread.
    /// </summary>
    public static WebRequest Get(string url, TimeSpan? timeout = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var request = new WebRequest(url);
        if (MainThread.IsCurrent && !IsHttp(url, out _) && TryPackagedFile(url) is { } path && ReadAheadFiles.TryTake(path, out var bytes))
        {
            request.Bytes = bytes;
            request.StatusCode = 200;
            request.IsDone = true;
            return request;
        }

        if (timeout is { } limit)
        {
            request.cancel.CancelAfter(limit);
        }

        var result = MainThread.ExpectPost();
        _ = Task.Run(() => request.RunAsync(result, request.cancel.Token));
        return request;
    }

    /// <summary>
    /// Starts reading a packaged file in the background, for a later <see cref="Get"/> of it on the main
    /// thread. Main thread only; an http(s) address or a path outside the packaged assets is left alone.
    /// </summary>
    public static void ReadAhead(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (!MainThread.IsCurrent)
        {
            throw new InvalidOperationException("Packaged files are read ahead from the main thread.");
        }

        if (!IsHttp(url, out _) && TryPackagedFile(url) is { } path)
        {
            ReadAheadFiles.Start(path);
        }
    }

    /// <summary>Lets go of the files read ahead and not asked for. Main thread only.</summary>
    public static void ForgetReadAhead() => ReadAheadFiles.Clear();

    /// <summary>Abandons the request; it then completes with an error.</summary>
    public void Dispose() => cancel.Cancel();

    private async Task RunAsync(ExpectedPost result, CancellationToken token)
    {
        byte[]? bytes = null;
        int status = 0;
        string? error = null;
        try
        {
            if (IsHttp(Url, out var uri))
            {
                using var response = await Http.GetAsync(uri, token).ConfigureAwait(false);
                status = (int)response.StatusCode;
                bytes = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    error = $"HTTP/{response.Version} {status} {response.ReasonPhrase}";
                }
            }
            else
            {
                bytes = await File.ReadAllBytesAsync(PackagedFile(Url), token).ConfigureAwait(false);
                status = 200;
            }
        }
        catch (OperationCanceledException)
        {
            error = "Request timeout or abandoned";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
        }

        result.Post(() =>
        {
            Bytes = bytes;
            StatusCode = status;
            Error = error;
            IsDone = true;
        });
    }

    private static bool IsHttp(string url, out Uri uri) =>
        Uri.TryCreate(url, UriKind.Absolute, out uri!) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>The packaged file's full path, or null where <see cref="PackagedFile"/> refuses it.</summary>
    private static string? TryPackagedFile(string url)
    {
        try
        {
            return PackagedFile(url);
        }
        catch (Exception e) when (e is UnauthorizedAccessException or ArgumentException or NotSupportedException or IOException)
        {
            return null;
        }
    }

    /// <summary>A plain path or file URL, accepted only when it lies inside the packaged-assets folder.</summary>
    private static string PackagedFile(string url)
    {
        // Only an explicit file URL is unescaped: a plain path may hold '%', '#' or spaces as they are.
        var path = url.StartsWith("file:", StringComparison.OrdinalIgnoreCase) && Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile
            ? uri.LocalPath
            : url;
        var root = Path.GetFullPath(Application.PackagedAssetsPath);
        var full = Path.GetFullPath(path, root);
        var rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            throw new UnauthorizedAccessException($"{url} is outside the packaged assets.");
        }

        return full;
    }
}
