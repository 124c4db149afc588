using System.Text;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>Releases of the game as a CDN holds them: another content version, scrambled, zipped.</summary>
public static class Releases
{
    private static readonly byte[] VersionAttribute = Encoding.UTF8.GetBytes("\u0012GameContentVersion\u0001");

    /// <summary>
    /// The game's image with another one-digit content version. The value sits in a custom attribute's
    /// blob as a one-character string, so the build's "2" is replaced in place and nothing else moves.
    /// </summary>
    public static byte[] GameWithContentVersion(byte[] image, int version)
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

    /// <summary>The scrambled release file of that content version.</summary>
    public static byte[] Scrambled(byte[] gameImage, int version) =>
        HotUpdateManager.Encrypt(GameWithContentVersion(gameImage, version), true);

    /// <summary>The archive the table's Url points at: the scrambled file under its packaged name.</summary>
    public static byte[] Archive(byte[] scrambled) => Archives.Zip(("GameMain_2.dll.bytes", scrambled));
}
