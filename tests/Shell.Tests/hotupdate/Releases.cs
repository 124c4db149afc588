using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>Releases of the game as a CDN holds them: another content version, scrambled, zipped.</summary>
public static class Releases
{
    /// <summary>The scrambled release file of that content version.</summary>
    public static byte[] Scrambled(byte[] gameImage, int version) =>
        HotUpdateManager.Encrypt(GameImages.WithContentVersion(gameImage, version), true);

    /// <summary>The archive the table's Url points at: the scrambled file under its packaged name.</summary>
    public static byte[] Archive(byte[] scrambled) => Archives.Zip(("GameMain_2.dll.bytes", scrambled));
}
