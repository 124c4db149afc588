/*
 * Drives the launch scene frame by frame and checks what the player sees, when the pipeline starts
 * and how the download watchdogs run out. Each test builds its own LaunchFixture, because the
 * callbacks and the HotUpdateManager instance are shared statics that the fixture resets. Most
 * tests then call BuildScene and step TestHost, since the components act on frames and not on
 * construction. The watchdog tests add a bare HotUpdateLauncher instead, so no pipeline interferes
 * with the timers.
 */
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

public sealed class LaunchScreenTests
{
    [Theory]
    [InlineData(SystemLanguage.Chinese, "更新中...(57%/100%)")]
    [InlineData(SystemLanguage.ChineseSimplified, "更新中...(57%/100%)")]
    [InlineData(SystemLanguage.ChineseTraditional, "更新中...(57%/100%)")]
    [InlineData(SystemLanguage.English, "Downloading... (57 % / 100%)")]
    [InlineData(SystemLanguage.Polish, "Downloading... (57 % / 100%)")]
    [InlineData(SystemLanguage.Unknown, "Downloading... (57 % / 100%)")]
    [InlineData(SystemLanguage.German, "Herunterladen von...(57 % / 100%)")]
    [InlineData(SystemLanguage.Portuguese, "Fazer download...  (57 % / 100%)")]
    [InlineData(SystemLanguage.Japanese, "ダウンロード...  (57 % / 100%)")]
    [InlineData(SystemLanguage.Korean, "다운로드...  (57 % / 100%)")]
    [InlineData(SystemLanguage.French, "Téléchargement...  (57 % / 100%)")]
    [InlineData(SystemLanguage.Spanish, "Descargar...  (57 % / 100%)")]
    [InlineData(SystemLanguage.Russian, "Загрузка...  (57 % / 100%)")]
    public void ProgressShowsInTheDevicesLanguage(SystemLanguage language, string expected)
    {
        using var launch = new LaunchFixture(language);
        var check = launch.BuildScene();
        // With no logo in the scene, one frame is enough to register the progress callback and
        // show the text that BuildScene had hidden.
        TestHost.Step();

        Assert.True(check.des!.SceneObject.ActiveSelf);
        HotUpdateCallBack.dllProgressCallBack!(57, "GameMain");
        Assert.Equal(expected, check.des.Value);
        // Nine entries match the nine distinct texts above: the three Chinese settings share one,
        // and Polish and Unknown fall back to English.
        Assert.Equal(9, check.languageList[0].Count);
        Assert.Equal(9, check.languageList[1].Count);
    }

    [Fact]
    public void TheLogoStaysUntilItsTimeIsExceededThenThePipelineStarts()
    {
        using var launch = new LaunchFixture();
        var check = launch.BuildScene(logo: true);

        // Two frames make 0.5 s, which does not yet exceed the logo's time; the third, at 0.75 s,
        // does.
        TestHost.Step(2, 0.25f);
        Assert.True(check.quorvexImage!.ActiveSelf);
        Assert.True(check.showQuorvex);
        // The launcher reference is still null while the logo shows, which tells that the pipeline
        // has not begun.
        Assert.Null(HotUpdateCallBack.hotUpdateLauncher);

        TestHost.Step(1, 0.25f);
        Assert.False(check.quorvexImage.ActiveSelf);
        Assert.False(check.showQuorvex);
        Assert.Equal(0f, check.nowTime);
        Assert.NotNull(HotUpdateCallBack.hotUpdateLauncher);
    }

    [Fact]
    public void TheProgressReceiverIsRegisteredOnce()
    {
        using var launch = new LaunchFixture();
        var check = launch.BuildScene();
        TestHost.Step();

        var receiver = HotUpdateCallBack.dllProgressCallBack!;
        // Delegates combine, so a second registration would appear as a second entry in the list
        // and handle each update twice.
        Assert.Single(receiver.GetInvocationList());
        Assert.Same(check, receiver.Target);
    }

    [Fact]
    public void WithoutATextProgressUpdatesAreDroppedAndTheLaunchGoesOn()
    {
        using var launch = new LaunchFixture();
        var check = launch.BuildScene(withText: false);
        TestHost.Step();

        // An exception in the receiver would surface right here, as the callback is invoked
        // directly on the test's thread.
        HotUpdateCallBack.dllProgressCallBack!(57, "GameMain");
        launch.RunUntilGameStarted();
        Assert.Null(check.des);
        Assert.Empty(launch.Log.Messages(LogType.Exception));
    }

    [Fact]
    public void TheEndStepStartsTheGameHidesTheTextAndShowsTheGame()
    {
        using var launch = new LaunchFixture();
        var check = launch.BuildScene();
        launch.RunUntilGameStarted();

        Assert.False(check.des!.SceneObject.ActiveSelf);
        Assert.True(check.realShow!.ActiveSelf);
    }

    [Fact]
    public void WithoutTextOrRealShowTheLaunchStillStartsTheGame()
    {
        using var launch = new LaunchFixture();
        launch.BuildScene(withText: false, withRealShow: false);
        launch.RunUntilGameStarted();
        Assert.True(launch.GameStarted);
    }

    [Fact]
    public void TheDownloadWatchdogExpiresOnThe120thHalfSecondFrameOnceForTheLatestName()
    {
        using var launch = new LaunchFixture();
        var launcher = new SceneObject("Watchdog").AddComponent<HotUpdateLauncher>();
        launcher.StartTimimgForDownloadDll("First");
        TestHost.Step(10, 0.5f);
        // Starting again after 5 s replaces the name and refills the full 60 s, so "First" never
        // expires.
        launcher.StartTimimgForDownloadDll("GameMain");
        Assert.Equal(60f, launcher.curTiming);

        // 119 frames of 0.5 s are 59.5 s, leaving half a second; the next frame uses it up.
        TestHost.Step(119, 0.5f);
        Assert.True(launcher.isTiming);
        Assert.Empty(HotUpdateManager.Instance.haveTimeOutDll);

        TestHost.Step(1, 0.5f);
        Assert.False(launcher.isTiming);
        Assert.Equal(["GameMain"], HotUpdateManager.Instance.haveTimeOutDll);
        Assert.Equal(100000, HotUpdateManager.Instance.downloadCount);

        TestHost.Step(10, 0.5f);
        // Ten more frames add nothing. The two records are one event, written once for each of its
        // two channels.
        Assert.Equal(["gga_dll_time_out", "gga_dll_time_out"], launch.Events().Select(e => e.Event));
    }

    [Fact]
    public void StoppingAWatchdogKeepsItsRemainingTime()
    {
        using var launch = new LaunchFixture();
        var launcher = new SceneObject("Watchdog").AddComponent<HotUpdateLauncher>();
        launcher.StartTimimgForDownloadConfig();
        TestHost.Step(2, 0.5f);
        launcher.StopTimingForDownloadConfig();
        TestHost.Step(20, 0.5f);

        Assert.False(launcher.isTimingForConfig);
        // The timer starts at 5 s and two half-second frames take 1 s. Stopping clears the flag
        // but leaves the remaining 4 s, which the 20 later frames do not touch.
        Assert.Equal(4f, launcher.curTimingForConfig);
    }
}
