using Engine.Net;
using Microsoft.AspNetCore.Http;

namespace Numbrook.Serving;

/// <summary>A request body read whole, up to a bound.</summary>
internal static class BoundedBody
{
    /// <summary>The body's bytes; none when it is longer than <paramref name="maxBytes"/>, which is found before reading it when the length is declared.</summary>
    public static Task<byte[]?> ReadAsync(HttpRequest request, int maxBytes) =>
        request.ContentLength > maxBytes
            ? Task.FromResult<byte[]?>(null)
            : BoundedRead.ReadAsync(request.Body, maxBytes, request.HttpContext.RequestAborted);
}
