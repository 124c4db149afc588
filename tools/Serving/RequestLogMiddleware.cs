using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Http;

namespace Numbrook.Serving;

/// <summary>
/// Writes one line per request: method, path, status, bytes sent, range asked for, time taken. Without
/// <paramref name="everyRequest"/>, only requests the server failed (a 5xx, or one that threw).
/// </summary>
internal sealed class RequestLogMiddleware(RequestDelegate next, Action<string> log, bool everyRequest)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        var failed = true;
        try
        {
            await next(context);
            failed = false;
        }
        finally
        {
            if (everyRequest || failed || context.Response.StatusCode >= StatusCodes.Status500InternalServerError)
            {
                // A request that threw before its answer began is answered 500 by the server, after this.
                Write(context, started, failed && !context.Response.HasStarted ? StatusCodes.Status500InternalServerError : context.Response.StatusCode);
            }
        }
    }

    private void Write(HttpContext context, long started, int status)
    {
        var request = context.Request;
        var response = context.Response;
        var range = request.Headers.Range.Count > 0 ? " range=" + Escape(request.Headers.Range.ToString()) : string.Empty;
        var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        // Path and query are written in their escaped URL form, so no request can break the one-line format.
        log(string.Create(
            CultureInfo.InvariantCulture,
            $"{Escape(request.Method)} {request.PathBase.ToUriComponent()}{request.Path.ToUriComponent()}{request.QueryString.ToUriComponent()} {status} {response.ContentLength?.ToString(CultureInfo.InvariantCulture) ?? "-"}{range} {elapsed:0.0}ms"));
    }

    private static string Escape(string text) => string.Concat(text.Select(c => char.IsControl(c) ? '?' : c));
}
