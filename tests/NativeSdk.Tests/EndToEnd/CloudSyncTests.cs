/*
 * Runs a whole cloud round trip through the QVSDK wrapper, as a game component would use it. The
 * device is registered first, the component then uploads and downloads in its OnStart, and the
 * test steps frames until an answer arrives.
 */
using Engine;
using NativeSdk.Tests.Support;
using QUORVEX.Tools.Wrapper;
using TestSupport;

namespace NativeSdk.Tests.EndToEnd;

public sealed class CloudSyncTests
{
    [Fact]
    public void AGameUploadsItsFileAndDownloadsTheSameBytes()
    {
        using var host = new TestHost();
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = host.DataPath, CloudDirectory = Path.Combine(host.Root, "cloud") });
        QUORVEX.ShellState.Reset();
        // The cast keeps the low eight bits, so the pattern wraps: index 9 gives 279 and is stored
        // as 23.
        var bytes = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 31)).ToArray();
        var local = Path.Combine(QVSDK.GetInternalPath(), "userdata.dat");
        File.WriteAllBytes(local, bytes);

        var game = new SceneObject("Game").AddComponent<CloudSyncGame>();
        // The paths are set before the first frame is stepped, because OnStart reads them.
        game.LocalFile = local;
        game.TemporaryFile = Path.Combine(QVSDK.GetInternalPath(), "userdataSeverTmp.dat");
        TestHost.StepUntil(() => game.Answers.Count > 0, maxFrames: 10);

        Assert.Equal(["downloaded"], game.Answers);
        Assert.Equal(bytes, File.ReadAllBytes(game.TemporaryFile));
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(host.Root, "cloud", CloudSyncGame.GameName, "userdata.dat")));
    }
}
