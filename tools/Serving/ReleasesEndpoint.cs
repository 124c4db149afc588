using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Numbrook.Serving;

/// <summary>GET /releases: the release-health page, made afresh for each request.</summary>
internal static class ReleasesEndpoint
{
    // The page is whole in itself: nothing it holds may fetch, run or frame anything.
    private const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; frame-ancestors 'none'; form-action 'none'; base-uri 'none'";

    public static void Map(IEndpointRouteBuilder routes, Func<CancellationToken, Task<string>> page) =>
        routes.MapGet(CdnServer.ReleasesPath, async (HttpContext context) =>
        {
            var html = await page(context.RequestAborted).ConfigureAwait(false);
            var headers = context.Response.Headers;
            headers.CacheControl = "no-store";
            headers.ContentSecurityPolicy = ContentSecurityPolicy;
            headers.XContentTypeOptions = "nosniff";
            return Results.Content(html, "text/html; charset=utf-8");
        });
}
