using System.Security.Cryptography;
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>A release its publisher recalled leaves every device that runs it at the next launch, for the release before it.</summary>
public sealed class ReleaseRecallTests : IDisposable
{
    private readonly LaunchFixture launch = new();
    private readonly ECDsa publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);

    public void Dispose()
    {
        publisher.Dispose();
        launch.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADeviceOnARecalledReleaseGoesBackToTheOneBeforeItAndNeverTakesItAgain(bool keptBefore)
    {
        var v3 = Releases.Scrambled(launch.GameImage, 3);
        var v4 = Releases.Scrambled(launch.GameImage, 4);
        var (v3Sha, v4Sha) = (HotUpdateManager.GetSHA(v3), HotUpdateManager.GetSHA(v4));
        if (keptBefore)
        {
            // v3 proved healthy, then v4 replaced it and proved healthy too: v3's copy is kept while v4 is current.
            launch.WriteStoredCopy(v3);
            RunHealthy();
            File.WriteAllBytes(launch.NextUseFile, v4);
            File.WriteAllText(launch.NextUseKey, "2|" + v4Sha);
            launch.Relaunch();
        }
        else
        {
            launch.WriteStoredCopy(v4);
        }

        RunHealthy();
        Assert.Contains("GameMain started, content version 4", launch.Log.Messages(LogType.Info));

        // The publisher rolls the row back to v3 and recalls v4.
        using var archive = new FaultyFileServer(Releases.Archive(v3));
        for (var launchAfter = 1; launchAfter <= 2; launchAfter++)
        {
            launch.Relaunch();
            HotUpdateInfo.TablePublicKey = publisher.ExportSubjectPublicKeyInfoPem();
            var table = RolloutCdn.TableOf(RolloutCdn.Row("GameMain_2", v3Sha, archive.Url()));
            using var cdn = PublishedTable.Sign(publisher, table, 7, DateTimeOffset.UtcNow.AddDays(30), [], RecallStatement.Create(publisher, PublishedTable.CdnTablePath, 7, [v4Sha])).Serve();
            launch.BuildScene();
            launch.RunUntilGameStarted();
            Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
            Assert.Equal(launchAfter == 1 ? 1 : 0, launch.Log.Messages(LogType.Warning).Count(m => m.StartsWith($"HotUpdate: release {v4Sha} of GameMain is recalled by its publisher", StringComparison.Ordinal)));
        }

        // Back without a download when the copy before was kept; else the packaged copy gave way to what the table offers.
        var recalled = launch.Sent().Single(e => e.Event == PipelineEvents.ReleaseRecalled).Values();
        Assert.Equal((v4Sha, keptBefore ? v3Sha : "packaged"), (recalled["SHA"], recalled["to"]));
        Assert.Equal(keptBefore ? 0 : 1, launch.Sent().Count(e => e.Event == PipelineEvents.DllDownloadSuccess));
        Assert.True(launch.BadReleases.IsBad(v4Sha));
        Assert.Equal(v3, File.ReadAllBytes(launch.StoredFile));
    }

    private void RunHealthy()
    {
        launch.BuildScene();
        launch.RunUntilGameStarted();
        TestHost.Step(40);
    }
}
