using Microsoft.AspNetCore.Http;

namespace Numbrook.Serving;

/// <summary>A request body read whole, up to a bound.</summary>
internal static class BoundedBody
{
    /// <summary>The body's bytes; none when it is longer than <paramref name="maxBytes"/>, which is found before reading it when the length is declared.</summary>
    public static async Task<byte[]?> ReadAsync(HttpRequest request, int maxBytes)
    {
        if (request.ContentLength > maxBytes)
        {
            return null;
        }

        using var body = new MemoryStream(request.ContentLength is { } declared ? (int)declared : 8192);
        var buffer = new byte[8192];
        int read;
        while ((read = await request.Body.ReadAsync(buffer, request.HttpContext.RequestAborted)) > 0)
        {
            if (body.Length + read > maxBytes)
            {
                return null;
            }

            body.Write(buffer, 0, read);
        }

        return body.ToArray();
    }
}
