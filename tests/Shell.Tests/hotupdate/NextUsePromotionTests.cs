/*
 * Checks how a release saved for the next launch takes the place of the stored copy. The
 * constructor puts a valid stored copy and key on disk, and each test then writes a next-use key,
 * with or without its file. Most call TransformBackUpDll directly and compare the files
 * afterwards; the last runs a whole launch to show that the promoted copy is the one loaded.
 */
using Engine;
using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

public sealed class NextUsePromotionTests : IDisposable
{
    private readonly LaunchFixture launch = new();
    /// <summary>
    /// Version 2 is what the number before '|' in a next-use key must equal.
    /// </summary>
    private readonly DllVersion record = new("GameMain", 2, null);
    private readonly byte[] nextUse;

    public NextUsePromotionTests()
    {
        // One extra zero byte after the image changes the fingerprint, so the two copies can be
        // told apart, and the assembly still loads.
        nextUse = HotUpdateManager.Encrypt([.. launch.GameImage, 0], true);
        launch.WriteStoredCopy(launch.PackagedFile);
    }

    public void Dispose() => launch.Dispose();

    [Fact]
    public void AValidNextUseCopyReplacesTheStoredCopyAndItsKey()
    {
        var key = "2|" + HotUpdateManager.GetSHA(nextUse);
        File.WriteAllBytes(launch.NextUseFile, nextUse);
        File.WriteAllText(launch.NextUseKey, key);

        record.TransformBackUpDll();

        Assert.Equal(nextUse, File.ReadAllBytes(launch.StoredFile));
        Assert.Equal(key, File.ReadAllText(launch.StoredKey));
        // Promotion consumes the key but leaves the file, so without a key the remaining file is
        // not promoted again.
        Assert.False(File.Exists(launch.NextUseKey));
        Assert.True(File.Exists(launch.NextUseFile));
        Assert.Contains("Hotupdate转移NextUse成功:GameMain", launch.Log.Messages(LogType.Info));
    }

    /// <summary>
    /// In order: another version, a version that is not a number, a third field, a missing file,
    /// and a fingerprint that does not match the file.
    /// </summary>
    [Theory]
    [InlineData("3|{0}", true)]
    [InlineData("x|{0}", true)]
    [InlineData("2|{0}|more", true)]
    [InlineData("2|{0}", false)]
    [InlineData("2|0000", true)]
    public void ADefectiveNextUseKeyIsDeletedAndTheStoredCopyStays(string keyFormat, bool withFile)
    {
        if (withFile)
        {
            File.WriteAllBytes(launch.NextUseFile, nextUse);
        }

        File.WriteAllText(launch.NextUseKey, string.Format(keyFormat, HotUpdateManager.GetSHA(nextUse)));
        var storedKey = File.ReadAllText(launch.StoredKey);

        record.TransformBackUpDll();

        Assert.False(File.Exists(launch.NextUseKey));
        Assert.Equal(launch.PackagedFile, File.ReadAllBytes(launch.StoredFile));
        Assert.Equal(storedKey, File.ReadAllText(launch.StoredKey));
    }

    [Fact]
    public void AnEmptyNextUseKeyIsLeftInPlace()
    {
        // An empty key differs from a defective one: nothing is promoted and the key is not
        // deleted.
        File.WriteAllText(launch.NextUseKey, "");
        record.TransformBackUpDll();
        Assert.True(File.Exists(launch.NextUseKey));
    }

    [Fact]
    public void APromotedCopyIsTheOneThatLaunchLoads()
    {
        File.WriteAllBytes(launch.NextUseFile, nextUse);
        File.WriteAllText(launch.NextUseKey, "2|" + HotUpdateManager.GetSHA(nextUse));
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Equal(1, launch.GameRecord.chooseState);
        // The fingerprint is taken over the scrambled bytes, as they lie on disk.
        Assert.Equal(HotUpdateManager.GetSHA(nextUse), launch.GameRecord.useSHA);
    }
}
