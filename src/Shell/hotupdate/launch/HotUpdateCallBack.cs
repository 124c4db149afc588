using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>The pipeline's announcements to the launch screen: stage hooks and download progress.</summary>
public static class HotUpdateCallBack
{
    public static HotUpdateLauncher? hotUpdateLauncher;

    /// <summary>Receives (percent, assembly name) while an assembly downloads.</summary>
    public static Action<int, string>? dllProgressCallBack;

    public static void AddDllProgressCallBack() => dllProgressCallBack = LaunchScreen().RefreshDllProgressText;

    public static void OnCompleteAotMetadataPreLoad() => Log.Info("HotUpdate:OnCompleteAotMetadataPreLoad");

    public static void OnCompleteCheckDll() => Log.Info("HotUpdate:OnCompleteCheckDll");

    public static void OnDownloadConfigFailed() => Log.Info("HotUpdate:OnDownloadConfigFailed");

    public static void OnDownloadConfigSuccess() => Log.Info("HotUpdate:OnDownloadConfigSuccess");

    public static void OnLoadDllFinish()
    {
        Log.Info("HotUpdate:OnLoadDllFinish");
        LaunchScreen().OnHotFixEnd();
    }

    /// <summary>The launch screen's component on the object "HotFixCheck".</summary>
    internal static HotFixCheck LaunchScreen() => SceneObject.Find("HotFixCheck")!.GetComponent<HotFixCheck>()!;

    internal static void Reset()
    {
        hotUpdateLauncher = null;
        dllProgressCallBack = null;
    }
}
