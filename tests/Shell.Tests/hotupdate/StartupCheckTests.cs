/*
 * Prepares the storage folder in different states, runs one launch and checks which copy of
 * GameMain was loaded and which files remain. The stored copy consists of a file and a key text
 * holding a version and a fingerprint; the packaged copy is the fallback. GameRecord shows the
 * decision, with chooseState 1 for the stored copy and 0 for the packaged one, and useSHA naming
 * the fingerprint in use. Files must be written before BuildScene and RunUntilGameStarted, which
 * carry out the launch.
 */
using Engine;
using Engine.Runtime;
using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

/// <summary>Which copy a launch loads, and what it leaves on disk, for each state of the stored files.</summary>
public sealed class StartupCheckTests : IDisposable
{
    private readonly LaunchFixture launch = new();

    public void Dispose() => launch.Dispose();

    [Fact]
    public void FirstLaunchLoadsThePackagedCopyAndTouchesNoFile()
    {
        // Names are sorted because directory order is not guaranteed. The later list leaves out
        // analytics.jsonl and device-id, which a launch may create; this one is unfiltered, so
        // neither may exist yet.
        var before = Directory.GetFiles(launch.Storage).Select(Path.GetFileName).Order().ToArray();
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Equal(0, launch.GameRecord.chooseState);
        Assert.Equal(launch.PackagedFingerprint, launch.GameRecord.useSHA);
        Assert.Equal(launch.GameImage, launch.GameRecord.dllBytes);
        // The comparison is ordered, so it fixes the sequence of the stages as well as their
        // presence. No table is served here, which is why OnDownloadConfigFailed belongs to a
        // normal run. The last line shows just the first 32 characters of the fingerprint.
        Assert.Equal(
            [
                "HotUpdate:OnCompleteAotMetadataPreLoad", "HotUpdate:OnCompleteCheckDll", "HotUpdate:OnDownloadConfigFailed",
                "HotUpdate:OnLoadDllFinish", "GameMain started, content version 2",
                "HotUpdate: GameMain started from the packaged copy " + launch.GameRecord.PackagedPath() + ", fingerprint " + launch.PackagedFingerprint[..32],
            ],
            launch.Log.Messages(LogType.Info).Where(m => m.StartsWith("HotUpdate:", StringComparison.Ordinal) || m.StartsWith("GameMain", StringComparison.Ordinal)));
        var after = Directory.GetFiles(launch.Storage).Select(Path.GetFileName).Where(n => n is not ("analytics.jsonl" or "device-id")).Order().ToArray();
        Assert.Equal(before, after);
        Assert.DoesNotContain(launch.Events(), e => e.Event == "gga_load_dll_error");
        Assert.All(["mscorlib", "System", "System.Core", "Engine", "System.Text.Json"], name => Assert.True(HotUpdateRuntime.HasMetadataFor(name), name));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not a metadata image")]
    public void AMetadataImageThatFailsToLoadDoesNotStopTheStage(string? content)
    {
        var image = Path.Combine(launch.Host.AssetsPath, "System.dll.bytes");
        // Null stands for a missing image, a text for an unreadable one. In both cases System
        // alone ends up without metadata and the stage still reports completion.
        if (content is null)
        {
            File.Delete(image);
        }
        else
        {
            File.WriteAllText(image, content);
        }

        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.False(HotUpdateRuntime.HasMetadataFor("System"));
        Assert.All(["mscorlib", "System.Core", "Engine", "System.Text.Json"], name => Assert.True(HotUpdateRuntime.HasMetadataFor(name), name));
        Assert.Contains("HotUpdate:OnCompleteAotMetadataPreLoad", launch.Log.Messages(LogType.Info));
    }

    /// <summary>
    /// Empty pieces between the bars do not count: "|2|{0}|" yields the same two pieces, 2 and the
    /// fingerprint, as "2|{0}" does.
    /// </summary>
    [Theory]
    [InlineData("2|{0}")]
    [InlineData("2||{0}")]
    [InlineData("|2|{0}|")]
    public void AValidStoredCopyIsUsedWithTheFingerprintOfItsKey(string keyFormat)
    {
        var stored = HotUpdateManager.Encrypt(launch.GameImage, true);
        // The fingerprint is taken over the encrypted bytes, as they lie on disk, not over the
        // plain image.
        var fingerprint = HotUpdateManager.GetSHA(stored);
        launch.WriteStoredCopy(stored, string.Format(keyFormat, fingerprint));
        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.Equal(1, launch.GameRecord.chooseState);
        Assert.Equal(fingerprint, launch.GameRecord.useSHA);
        Assert.True(File.Exists(launch.StoredFile));
        Assert.True(File.Exists(launch.StoredKey));
        Assert.Contains("HotUpdate: GameMain started from the stored copy " + launch.StoredFile + ", fingerprint " + fingerprint[..32], launch.Log.Messages(LogType.Info));
    }

    /// <summary>
    /// Each case is a function because its bytes come from the fixture, which does not exist yet
    /// when this static data is built. The truncated file loses its last 10 bytes while its key
    /// still names the whole file. The empty file has a key that matches its zero bytes, so a wrong
    /// fingerprint cannot be what gets it dropped.
    /// </summary>
    public static TheoryData<string, Func<LaunchFixture, (byte[]? File, string? Key)>, bool, bool> Defects => new()
    {
        // case, stored file and key, key kept, file kept: whatever the defect, both stored files go
        { "truncated file", f => (f.PackagedFile[..^10], "2|" + f.PackagedFingerprint), false, false },
        { "key of another version", f => (f.PackagedFile, "1|" + f.PackagedFingerprint), false, false },
        { "key without a version number", f => (f.PackagedFile, "two|" + f.PackagedFingerprint), false, false },
        { "key of three pieces", f => (f.PackagedFile, "2|" + f.PackagedFingerprint + "|x"), false, false },
        { "empty key", f => (f.PackagedFile, ""), false, false },
        { "no key", f => (f.PackagedFile, null), false, false },
        { "no file", f => (null, "2|" + f.PackagedFingerprint), false, false },
        { "empty file", f => ([], "2|" + HotUpdateManager.GetSHA([])), false, false },
    };

    [Theory]
    [MemberData(nameof(Defects))]
    public void ADefectiveStoredCopyIsDroppedForThePackagedOne(string defect, Func<LaunchFixture, (byte[]? File, string? Key)> make, bool keyKept, bool fileKept)
    {
        var (file, key) = make(launch);
        // Null writes nothing, whereas an empty array or empty text leaves a file of length zero;
        // these are separate cases.
        if (file is not null)
        {
            File.WriteAllBytes(launch.StoredFile, file);
        }

        if (key is not null)
        {
            File.WriteAllText(launch.StoredKey, key);
        }

        launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.True(launch.GameRecord.chooseState == 0, defect);
        Assert.Equal(launch.PackagedFingerprint, launch.GameRecord.useSHA);
        Assert.Equal(keyKept, File.Exists(launch.StoredKey));
        Assert.Equal(fileKept, File.Exists(launch.StoredFile));
    }

    [Fact]
    public void AStoredImageThatIsNoAssemblyIsReportedAndThePackagedCopyLoads()
    {
        // These bytes pass the check of the stored copy, as chooseState 1 below shows, and fail
        // only when they are loaded as an assembly.
        var notAnAssembly = HotUpdateManager.Encrypt("this is not an assembly"u8.ToArray(), true);
        launch.WriteStoredCopy(notAnAssembly);
        launch.BuildScene();
        launch.RunUntilGameStarted();

        var errors = launch.Events().Where(e => e.Event == "gga_load_dll_error").ToList();
        // The one failed load is reported once on each of two channels, in this order.
        Assert.Equal(["TGE", "AoDE"], errors.Select(e => e.Channel));
        using var properties = System.Text.Json.JsonDocument.Parse(errors[0].Properties);
        Assert.Equal("GameMain", properties.RootElement.GetProperty("file").GetString());
        Assert.Contains("BadImageFormatException", properties.RootElement.GetProperty("error").GetString());
        Assert.Equal(launch.PackagedFingerprint, launch.GameRecord.useSHA);
        // After this fallback the two fields differ: chooseState keeps the choice first made, the
        // stored copy, while useSHA already names the packaged copy that was loaded.
        Assert.Equal(1, launch.GameRecord.chooseState);
        Assert.NotNull(HotUpdateManager.Instance.GetAssembly("GameMain"));

        // The stored files stay for the next launch to try again.
        Assert.True(File.Exists(launch.StoredFile));
    }

    [Fact]
    public void GetAssemblyAnswersOnlyOnceLoadedAndOnlyForKnownNames()
    {
        launch.BuildScene();
        Assert.Null(HotUpdateManager.Instance.GetAssembly("GameMain"));
        launch.RunUntilGameStarted();
        Assert.NotNull(HotUpdateManager.Instance.GetAssembly("GameMain"));
        // Names are compared with regard to case, and an unknown name gives null instead of an
        // exception.
        Assert.Null(HotUpdateManager.Instance.GetAssembly("gamemain"));
        Assert.Null(HotUpdateManager.Instance.GetAssembly("Other"));
    }
}
