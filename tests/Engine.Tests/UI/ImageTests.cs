/*
 * Checks how Image.Asset turns a relative name into a file path below the packaged assets folder.
 * A missing file gives a warning and still sets the path, whereas a name that leads out of the
 * folder throws and keeps the former value.
 */
using Engine.UI;
using TestSupport;

namespace Engine.Tests.UI;

public sealed class ImageTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void AssetResolvesInsideThePackagedAssetsAndAMissingOneIsReported()
    {
        using var log = new LogCapture();
        // Just the first four bytes of a PNG signature; the test looks at the path and the
        // warnings, not at a picture.
        File.WriteAllBytes(Path.Combine(host.AssetsPath, "logo.png"), [0x89, (byte)'P', (byte)'N', (byte)'G']);
        var image = new SceneObject("logo").AddComponent<Image>();

        image.Asset = "logo.png";
        Assert.Equal(Path.Combine(host.AssetsPath, "logo.png"), image.FilePath);
        Assert.Empty(log.Messages(LogType.Warning));

        image.Asset = "images/absent.png";
        Assert.Equal(Path.Combine(host.AssetsPath, "images", "absent.png"), image.FilePath);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("images/absent.png", StringComparison.Ordinal));
    }

    /// <summary>
    /// Three ways out: straight up, up after going down one folder, and a rooted path, for which
    /// Path.Combine would drop the assets folder altogether.
    /// </summary>
    [Theory]
    [InlineData("../outside.png")]
    [InlineData("images/../../outside.png")]
    [InlineData("/etc/hostname")]
    public void AssetPathCannotLeadOutOfThePackagedAssets(string asset)
    {
        var image = new SceneObject("logo").AddComponent<Image>();
        image.Asset = "logo.png";

        Assert.Throws<ArgumentException>(() => image.Asset = asset);
        Assert.Equal("logo.png", image.Asset);
    }
}
