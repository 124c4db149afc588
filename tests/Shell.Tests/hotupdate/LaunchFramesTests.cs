using System.Security.Cryptography;
using Engine;
using NativeSdk;
using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// After the logo, each stage costs only the frames it waits for itself: the packaged files are read while
/// the logo shows, and what the player sees goes logo, progress text, game, one after the other.
/// </summary>
public sealed class LaunchFramesTests : IDisposable
{
    private const float Frame = 1f / 60;

    private static readonly string[] Hooks =
    [
        "HotUpdate:OnCompleteAotMetadataPreLoad",
        "HotUpdate:OnCompleteCheckDll",
        "HotUpdate:OnDownloadConfigSuccess",
        "HotUpdate:OnDownloadConfigFailed",
        "HotUpdate:OnLoadDllFinish",
        "GameMain started, content version 2",
    ];

    private readonly LaunchFixture launch = new();
    private readonly List<(string Line, long Frame)> hookFrames = [];

    public LaunchFramesTests() => Log.MessageReceivedThreaded += OnLine;

    public void Dispose()
    {
        Log.MessageReceivedThreaded -= OnLine;
        launch.Dispose();
    }

    // Frames after the one the logo ends on, at which the metadata, the check, the table and the game are done.
    // The metadata stage waits a frame; the check waits a frame, then one after the stored copy, or the packaged
    // read's frame and one after it; the table's fetch waits a frame, and its answer comes with the next frame's
    // queued work (none is asked for without a network), a signed table's signature and metadata, asked for at
    // once, with the one after; the decisions and the loading wait a frame each. Each frame comes once the
    // background work in flight has answered, so only the frames the launch spends itself are counted.
    [Theory]
    [InlineData("online", false, 1, 4, 6, 8)]
    [InlineData("online, signed", false, 1, 4, 7, 9)]
    [InlineData("offline", false, 1, 4, 6, 7)]
    [InlineData("no network", false, 1, 4, 5, 6)]
    [InlineData("online", true, 1, 3, 5, 7)]
    [InlineData("online, signed", true, 1, 3, 6, 8)]
    [InlineData("offline", true, 1, 3, 5, 6)]
    [InlineData("no network", true, 1, 3, 4, 5)]
    public void EachStageAfterTheLogoTakesOnlyTheFramesItWaitsFor(string network, bool storedCopy, int metadata, int check, int table, int game)
    {
        using var publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var cdn = network switch
        {
            "online" => new RolloutCdn(RolloutCdn.TableOf()),
            "online, signed" => PublishedTable.Sign(publisher, RolloutCdn.TableOf(), 1, DateTimeOffset.UtcNow.AddDays(30)).Serve(),
            _ => null,
        };
        if (network == "online, signed")
        {
            HotUpdateInfo.TablePublicKey = publisher.ExportSubjectPublicKeyInfoPem();
        }

        if (network == "no network")
        {
            DesktopDevice.Register(new DeviceProfile { StorageDirectory = launch.Storage, DeviceId = "test-device", NetworkConnected = false });
            HotUpdateInfo.CdnBaseUrl = "http://cdn.numbrook.invalid";
        }

        if (storedCopy)
        {
            launch.WriteStoredCopy(launch.PackagedFile);
        }

        var screen = launch.BuildScene(logo: true);
        var seen = new List<(bool Logo, bool Text, bool Game)>();
        for (var frames = 0; !launch.GameStarted; frames++)
        {
            Assert.True(frames < 600, "the game did not start within 600 frames");
            MainThread.WaitForAllExpectedWork(TimeSpan.FromSeconds(10));
            FrameLoop.Step(Frame);
            seen.Add((screen.quorvexImage!.ActiveSelf, screen.des!.SceneObject.ActiveSelf, screen.realShow!.ActiveSelf));
        }

        // Frame numbers count from 1; the logo ends on the first frame that no longer shows it.
        var logoEnd = seen.FindIndex(s => !s.Logo) + 1;
        Assert.True(seen.Take(logoEnd - 1).All(s => s is (true, false, false)), "the logo alone until its time is up");
        Assert.True(seen.Skip(logoEnd - 1).SkipLast(1).All(s => s is (false, true, false)), "then the progress text alone");
        Assert.Equal((false, false, true), seen[^1]);

        var expected = new[] { metadata, check, table, game, game };
        var lines = hookFrames.Select(h => h.Line).ToArray();
        Assert.Equal(
            [Hooks[0], Hooks[1], cdn is not null ? Hooks[2] : Hooks[3], Hooks[4], Hooks[5]],
            lines);
        Assert.Equal(expected, hookFrames.Select(h => (int)(h.Frame - logoEnd)));
        Assert.Equal(storedCopy ? 1 : 0, launch.GameRecord.chooseState);
    }

    private void OnLine(string message, string stackTrace, LogType type)
    {
        if (type == LogType.Info && Hooks.Contains(message))
        {
            hookFrames.Add((message, Time.FrameCount));
        }
    }
}
