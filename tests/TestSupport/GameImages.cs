using System.Text;

namespace TestSupport;

/// <summary>The game's built image as other releases of it: the same code under another content version.</summary>
public static class GameImages
{
    private static readonly byte[] VersionAttribute = Encoding.UTF8.GetBytes("\u0012GameContentVersion\u0001");

    /// <summary>
    /// The image with another one-digit content version. The value sits in a custom attribute's blob as a
    /// one-character string, so the build's "2" is replaced in place and nothing else moves.
    /// </summary>
    public static byte[] WithContentVersion(byte[] image, int version)
    {
        ArgumentOutOfRangeException.ThrowIfGreaterThan(version, 9);
        var at = image.AsSpan().IndexOf(VersionAttribute);
        if (at < 0 || image[at + VersionAttribute.Length] != (byte)'2')
        {
            throw new InvalidOperationException("The game image holds no one-digit content version 2.");
        }

        var patched = (byte[])image.Clone();
        patched[at + VersionAttribute.Length] = (byte)('0' + version);
        return patched;
    }
}
