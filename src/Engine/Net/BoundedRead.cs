using System.Buffers;

namespace Engine.Net;

/// <summary>A stream read whole into memory up to a bound, so a peer that sends without end costs no more than the bound.</summary>
public static class BoundedRead
{
    /// <summary>
    /// The stream's bytes; none once they pass <paramref name="maxBytes"/>, which is found before more is read.
    /// <paramref name="beforeEachRead"/> may arm a stall timer behind <paramref name="token"/>.
    /// </summary>
    public static async Task<byte[]?> ReadAsync(Stream body, long maxBytes, CancellationToken token, Action? beforeEachRead = null)
    {
        using var received = new MemoryStream();
        var buffer = ArrayPool<byte>.Shared.Rent(16 * 1024);
        try
        {
            while (true)
            {
                beforeEachRead?.Invoke();
                var read = await body.ReadAsync(buffer, token).ConfigureAwait(false);
                if (read == 0)
                {
                    return received.ToArray();
                }

                if (received.Length + read > maxBytes)
                {
                    return null;
                }

                received.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }
}
