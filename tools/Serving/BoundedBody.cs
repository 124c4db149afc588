using Engine.Net;
using Microsoft.AspNetCore.Http;

namespace Numbrook.Serving;

/// <summary>A request body read whole, up to a bound.</summary>
internal static class BoundedBody
{
    /// <summary>The first buffer of a body without a declared length; it doubles as the bytes come.</summary>
    private const int UndeclaredFirstBytes = 16 << 10;

    /// <summary>
    /// The most a declared length sets aside before its bytes come: past it the buffer grows with what arrives,
    /// so a sender that declares a large body and sends little holds little.
    /// </summary>
    private const int DeclaredFirstBytes = 256 << 10;

    /// <summary>The body's bytes; none when it is longer than <paramref name="maxBytes"/>, which is found before reading it when the length is declared.</summary>
    public static Task<byte[]?> ReadAsync(HttpRequest request, int maxBytes) =>
        request.ContentLength > maxBytes
            ? Task.FromResult<byte[]?>(null)
            : BoundedRead.ReadAsync(request.Body, maxBytes, request.HttpContext.RequestAborted);

    /// <summary>
    /// The body's bytes in a buffer of the shared pool, for the caller to dispose; none when it is longer than
    /// <paramref name="maxBytes"/>, found before reading when the length is declared and else once it is passed.
    /// </summary>
    public static async Task<PooledBuffer?> ReadPooledAsync(HttpRequest request, int maxBytes)
    {
        var declared = request.ContentLength;
        if (declared > maxBytes)
        {
            return null;
        }

        var body = new PooledBuffer(declared is { } length ? (int)Math.Min(length, DeclaredFirstBytes) : UndeclaredFirstBytes);
        var kept = false;
        try
        {
            // The server hands over no more than a declared length, so a body that reached it has ended.
            while (body.WrittenCount != declared)
            {
                var read = await request.Body.ReadAsync(body.GetMemory(), request.HttpContext.RequestAborted);
                if (read == 0)
                {
                    break;
                }

                body.Advance(read);
                if (body.WrittenCount > maxBytes)
                {
                    return null;
                }
            }

            kept = true;
            return body;
        }
        finally
        {
            if (!kept)
            {
                body.Dispose();
            }
        }
    }
}
