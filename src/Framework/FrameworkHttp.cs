using System.Net;

namespace GameFrameWork;

/// <summary>The one HTTP client of the framework's services; time limits are set per request.</summary>
internal static class FrameworkHttp
{
    public static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.None,
        UseCookies = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    };

    /// <summary>An absolute http(s) address, or null.</summary>
    public static Uri? ParseUrl(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) ? uri : null;

    /// <summary>No connection could be made at all: refused, no route to the host, or a name that does not resolve.</summary>
    public static bool IsUnreachable(Exception e) =>
        e is HttpRequestException { HttpRequestError: HttpRequestError.ConnectionError or HttpRequestError.NameResolutionError };

    /// <summary>The address without query or fragment, for log lines that must not carry tokens.</summary>
    public static string ForLog(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    /// <summary>"HTTP 404 Not Found".</summary>
    public static string Describe(HttpResponseMessage response) => $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}".TrimEnd();
}
