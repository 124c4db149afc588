using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Numbrook.Serving;

/// <summary>
/// GET /releases (and HEAD, its headers alone): the release-health page, made afresh for a request. Requests that arrive while a page is
/// being made get that page, so a burst of them costs one making, not one each.
/// </summary>
internal sealed class ReleasesEndpoint(Func<CancellationToken, Task<string>> page)
{
    // The page is whole in itself: nothing it holds may fetch, run or frame anything.
    private const string ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; img-src data:; frame-ancestors 'none'; form-action 'none'; base-uri 'none'";

    private readonly object gate = new();
    private Task<string>? making;

    public static void Map(IEndpointRouteBuilder routes, Func<CancellationToken, Task<string>> page)
    {
        var endpoint = new ReleasesEndpoint(page);
        routes.MapMethods(CdnServer.ReleasesPath, [HttpMethods.Get, HttpMethods.Head], (Func<HttpContext, Task<IResult>>)endpoint.AnswerAsync);
    }

    private async Task<IResult> AnswerAsync(HttpContext context)
    {
        var html = await Current().WaitAsync(context.RequestAborted).ConfigureAwait(false);
        var headers = context.Response.Headers;
        headers.CacheControl = "no-store";
        headers.ContentSecurityPolicy = ContentSecurityPolicy;
        headers.XContentTypeOptions = "nosniff";
        return Results.Content(html, "text/html; charset=utf-8");
    }

    /// <summary>The page being made, or a new making; a client that leaves does not stop the others' page.</summary>
    private Task<string> Current()
    {
        lock (gate)
        {
            if (making is { IsCompleted: false } running)
            {
                return running;
            }

            return making = page(CancellationToken.None);
        }
    }
}
