namespace Shell.Tests;

/// <summary>
/// The mutable static fields of the engine, the desktop window, the framework and the shell, each with the
/// reason every run in the process may share it. Any other such field fails <see cref="StaticStateTests"/>:
/// move it into the run (the engine's context, or a constructor argument of whoever uses it), or add it
/// here by the name the failure shows, with its reason.
/// </summary>
internal static class StaticStateKeepList
{
    /// <summary>
    /// Fits a field that is reported because of its type, an array or a dictionary for example, or
    /// because it is not read-only, though its content stays as filled. Making such a field a
    /// read-only FrozenDictionary takes it out of the walk's result, and its entry here must then
    /// go, or the stale check fails.
    /// </summary>
    private const string Table = "a table of constants, filled once by its initialiser and only read";
    /// <summary>
    /// Read-only fields are reported too when CannotChange does not accept their type, so marking
    /// the client read-only does not spare it an entry. The reason holds only while nothing
    /// specific to a run, such as a default header, is put on the client: the next run would send
    /// it as well.
    /// </summary>
    private const string OneHttpClient = "the process's one HTTP client: connections are pooled across runs, and it keeps no setting of a run";
    /// <summary>
    /// Two steps keep this true: the Player writes the field when a run starts, and
    /// ShellState.Reset restores it. A setting newly listed under this reason needs its line in
    /// ShellState.Reset as well, because the test cannot see a missing one and the value would pass
    /// into the next run.
    /// </summary>
    private const string ShellSetting = "a shell setting: the Player sets it at the start of a run, ShellState.Reset puts the built-in value back";
    /// <summary>
    /// Differs from ShellSetting in that there is no configured value to restore: what the field
    /// holds was made or collected during a run, such as an instance or a callback. Left in place,
    /// it would hand the next run objects that belong to the one before.
    /// </summary>
    private const string ShellResets = "the shell's state of a run, forgotten by ShellState.Reset";
    /// <summary>
    /// Unlike ShellSetting, this reason promises no reset: a value written later stays for the
    /// following runs in the process, so a test that changes such a field has to put the old value
    /// back itself. A field that starts to vary between runs belongs under ShellSetting, with its
    /// reset.
    /// </summary>
    private const string ShellDefault = "a shell setting with a built-in default that no run changes; a launch sets it before the shell starts";
    /// <summary>
    /// The reason rests on the reader's check, not on a reset. For a generic type one entry covers
    /// its closed forms: the walk sees the definition, so MonoSingleton`1.instance stands for the
    /// separate static field that each constructed type has.
    /// </summary>
    private const string LiveInstance = "the current run's instance, asked whether it is alive before use: a run's components die with it";

    public static readonly IReadOnlyDictionary<string, string> Reasons = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        // Engine
        ["Engine.EngineContext.current"] = "the current run itself: EngineHost.Start replaces it, and all a run owns hangs off it",
        ["Engine.Log.inHook"] = "per thread and only while a log hook runs, so a failing hook's report does not reach the hooks again",
        ["Engine.FatalOutput.capturedTo"] = "where the process's one error stream goes now; every run shares the process's streams, and a session's end points it back",
        ["Engine.FatalOutput.terminal"] = "the process's one error stream as it was before a capture, kept to point it back at; every run shares the process's streams",
        ["Engine.UI.TextLayout.characters"] = "per thread, the scratch list of the text being laid out, emptied by each layout",
        ["Engine.UI.TextLayout.lines"] = "per thread, the scratch list of the text being laid out, emptied by each layout",
        ["Engine.Android.BridgeKinds.Arguments"] = Table,
        ["Engine.Android.BridgeKinds.Results"] = Table,
        ["Engine.Android.ReflectedDeviceClass.Resolved"] = "a cache of methods found by reflection for a call's shape; the same answer in every run",
        ["Engine.Net.WebRequest.Http"] = OneHttpClient,

        // Engine.Desktop
        ["Engine.Desktop.Fonts.SystemFonts.LaunchLanguages"] = Table,
        ["Engine.Desktop.Locale.LanguageTags.ByCode"] = Table,
        ["Engine.Desktop.Locale.LanguageTags.ByLanguage"] = Table,
        ["Engine.Desktop.Locale.LanguageTags.Table"] = Table,
        ["Engine.Desktop.Locale.LanguageTags.TraditionalChineseTags"] = Table,
        ["Engine.Desktop.Window.KeyboardFeed.Keys"] = Table,
        ["Engine.Desktop.Window.KeyboardFeed.Pressed"] = "scratch of the process's one window's key queue, emptied at every poll",
        ["Engine.Desktop.Window.KeyboardFeed.Typed"] = "scratch of the process's one window's key queue, emptied at every poll",

        // Framework
        ["GameFrameWork.FrameworkHttp.Client"] = OneHttpClient,
        ["GameFrameWork.MonoSingleton`1.instance"] = LiveInstance,

        // Shell: settings
        ["QUORVEX.HotUpdate.HotUpdateInfo.CdnBaseUrl"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.ConfigDownloadMode"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.ConfigUrl"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.DllEncryptKey"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.isLocalDebug"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.LocalConfigUrl"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.TablePublicKey"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.WhiteListEntries"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.MaxTableBytes"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.MaxTableSignatureBytes"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.MaxTableMetadataBytes"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.MaxConfigServiceAnswerBytes"] = ShellSetting,
        ["QUORVEX.HotUpdate.ProbationSettings.FailedStartsToRollBack"] = ShellSetting,
        ["QUORVEX.HotUpdate.ProbationSettings.HangSeconds"] = ShellSetting,
        ["QUORVEX.HotUpdate.ProbationSettings.HealthWindowSeconds"] = ShellSetting,
        ["QUORVEX.HotUpdate.HotUpdateInfo.Clock"] = "the clock expiries are judged by: the system's, which tests replace; ShellState.Reset puts it back",
        ["CDNConfig.CDNConfigHelper.ServerUrlCloudFront"] = ShellSetting,
        ["MyCloudSync.CS_ConfigTable.cs_gameName"] = ShellSetting,
        ["PrivacyWebViewTools.PrivacySettings.PrivacyContactAddress"] = ShellSetting,
        ["MyCloudSync.UserFileData.ScrambleKey"] = ShellDefault,
        ["MyCloudSync.UserFileData.SavePeriodMilliseconds"] = ShellDefault,
        ["MyCloudSync.UserFileData.MaxDataFileBytes"] = ShellDefault,
        ["GameFrameWork.CryptoRf.DefaultKey"] = ShellDefault,
        ["MyCloudSync.CS_ConfigTable.cs_googleClientID_Andrid"] = ShellDefault,
        ["MyCloudSync.CS_ConfigTable.cs_googleClientID_IOS"] = ShellDefault,
        ["QUORVEX.Tools.Wrapper.QVSDK.FEEDBACK_EMAIL"] = ShellDefault,

        // Shell: a run's state
        ["QUORVEX.HotUpdate.HotUpdateInfo.percentDictionary"] = ShellResets,
        ["QUORVEX.HotUpdate.HotUpdateInfo.whiteDeviceList"] = ShellResets,
        ["QUORVEX.HotUpdate.HotUpdateManager._instance"] = ShellResets,
        ["QUORVEX.HotUpdate.HotUpdateManager.androidClass"] = ShellResets,
        ["QUORVEX.HotUpdate.RunLock.Held"] = "the run locks (probation, sessions) this process holds, as the system keeps them per process; ShellState.Reset lets go of them",
        ["QUORVEX.HotUpdate.ReportGuard.Warned"] = "the reports that failed once in this run, so each warns once; ShellState.Reset empties it",
        ["QUORVEX.HotUpdate.HotUpdateCallBack.dllProgressCallBack"] = ShellResets,
        ["QUORVEX.HotUpdate.HotUpdateCallBack.hotUpdateLauncher"] = ShellResets,
        ["QUORVEX.Tools.Wrapper.QVSDK.androidClass"] = ShellResets,
        ["QUORVEX.Tools.Wrapper.QVSDK.androidQuorvexToolsClass"] = ShellResets,
        ["QUORVEX.Tools.Wrapper.HelpshiftWrapper.androidClass"] = ShellResets,
        ["MyCloudSync.UserFileData._Instance"] = ShellResets,
        ["PrivacyWebViewTools.WebViewTools._jsActionsDic"] = ShellResets,
        ["PrivacyWebViewTools.WebViewTools._webViewTools"] = ShellResets,
        ["PrivacyWebViewTools.GDPRTcfTools.built"] = "the consent tools built last; ShellState.Reset drops the device class they hold, and a run builds its own",
        ["QUORVEX.QVSDKFramework.QVSDKMonoSingleton`1._instance"] = LiveInstance,
        ["TextRebuild.m_Instance"] = LiveInstance,
        ["ExceptionManager._mInstance"] = "the exception capture made last; each run's scene makes its own, which takes its place",
        ["FrameSingleton`1._Instance"] = "the process's one object of a plain class (the consent tools); the run's device class it holds, ShellState.Reset drops",
        ["Single`1.m_instance"] = "the process's one object of a plain class the game asks for; the shell keeps none of a run's objects there",
        ["QUORVEX.HotUpdate.LocalDownloader.downloadUrl"] = "the developer download in progress; every download sets it anew before it starts",
        ["QUORVEX.HotUpdate.LocalDownloader.downloadSuccesCallBack"] = "the developer download in progress; every download sets it anew before it starts",
        ["QUORVEX.HotUpdate.LocalDownloader.downloadFailedCallBack"] = "the developer download in progress; every download sets it anew before it starts",
        ["QUORVEX.HotUpdate.LocalDownloader.maxBytes"] = "the developer download in progress; every download sets it anew before it starts",
        ["QUORVEX.HotUpdate.LocalDownloader.Http"] = OneHttpClient,
        ["QUORVEX.HotUpdate.LocalDownloader.Clock"] = "the clock of the developer download's time-outs: the system's, which tests replace with a stepped one",

        // Shell: tables and shared values
        ["QUORVEX.HotUpdate.CanonicalJson.ReadOptions"] = "reader options of the signed metadata; the same for every run",
        ["CDNConfig.BrackwellJsonConvert`1.Options"] = "serializer options, fixed when first used; the same for every run",
        ["PrivacyWebViewTools.GDPRTcfTools.AcceptAllPositions"] = Table,
        ["PrivacyWebViewTools.WebViewTools.ReceiverLogPrefixes"] = Table,
        ["QUORVEX.HotUpdate.HotCSVCellPool.OneCharTexts"] = Table,
        ["QUORVEX.HotUpdate.LaunchTexts.CheckingTexts"] = Table,
        ["QUORVEX.HotUpdate.LaunchTexts.ProgressTexts"] = Table,
        ["QUORVEX.HotUpdate.ProbationRecord.None"] = "the empty probation record, an immutable value",
        ["QUORVEX.HotUpdate.HotJsonValue.False"] = "a shared JSON value that cannot change",
        ["QUORVEX.HotUpdate.HotJsonValue.Null"] = "a shared JSON value that cannot change",
        ["QUORVEX.HotUpdate.HotJsonValue.True"] = "a shared JSON value that cannot change",
    };
}
