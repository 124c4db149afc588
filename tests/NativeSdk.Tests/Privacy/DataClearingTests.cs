/*
 * Checks what survives when the SDK's data is cleared, and that deleting a cloud copy tolerates a
 * missing file. Each test builds its own DeviceRun, changes state through static calls and reads
 * it back the same way.
 */
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests.Privacy;

public sealed class DataClearingTests
{
    [Fact]
    public void ClearingTheSdksDataKeepsTheSocialSignInsUntilSignedOut()
    {
        using var run = new DeviceRun(p => p with { FacebookLoggedIn = true, GoogleLoggedIn = true });
        run.Sdk.CallStatic("nFhLl", 7);

        run.Sdk.CallStatic("crAlDt");

        // getCLV gives 0 after clearing, although nFhLl was called with 7, while both sign-ins
        // stay at 1 until their own sign-out calls.
        Assert.Equal((0, 1, 1), (run.Sdk.CallStatic<int>("getCLV"), run.Sdk.CallStatic<int>("iFAlL"), run.Sdk.CallStatic<int>("iGgAlL")));
        run.Sdk.CallStatic("QVLtFb");
        run.Sdk.CallStatic("QVLtGg");
        Assert.Equal((0, 0), (run.Sdk.CallStatic<int>("iFAlL"), run.Sdk.CallStatic<int>("iGgAlL")));
    }

    [Fact]
    public void ClearingTheSdksDataKeepsTheDistinctIdUntilANewOneIsSet()
    {
        using var run = new DeviceRun();
        run.Sdk.CallStatic("stTGDID", "player-7");

        run.Sdk.CallStatic("crAlDt");

        Assert.Equal("player-7", run.Sdk.CallStatic<string>("gtTGDID"));
        run.Sdk.CallStatic("stTGDID", "player-7_delete1");
        Assert.Equal("player-7_delete1", run.Sdk.CallStatic<string>("gtTGDID"));
    }

    /// <summary>
    /// Covers both ways the file can be missing: no game folder at all, and a folder without the
    /// file. Neither call may throw.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void DeletingACloudCopyThatIsNotThereSucceeds(bool gameFolderExists)
    {
        using var run = new DeviceRun();
        if (gameFolderExists)
        {
            Directory.CreateDirectory(Path.Combine(run.CloudFolder, "numbrook"));
        }

        run.Sdk.CallStatic("deFiFe", "numbrook", "userdata.dat");

        Assert.False(File.Exists(Path.Combine(run.CloudFolder, "numbrook", "userdata.dat")));
    }
}
