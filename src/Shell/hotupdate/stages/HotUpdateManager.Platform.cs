using Engine;
using Engine.Android;

namespace QUORVEX.HotUpdate;

/// <summary>The pipeline's own calls into the native SDK: device facts and analytics events.</summary>
public partial class HotUpdateManager
{
    private const string SdkClassName = "com.zhtk.sdk.base.QVSDK";
    private const string AnalyticsReport = "the analytics event";

    private static AndroidJavaClass? androidClass;

    public static string getDeviceID() => getAndroidJavaClass()!.CallStatic<string>("gDID");

    /// <summary>Whether the device reports a network connection.</summary>
    public static bool isNetworkConnected() => getAndroidJavaClass()!.CallStatic<int>("iNCn") == 1;

    public static void TGAEvent(string eventName, string eventProperties) =>
        getAndroidJavaClass()!.CallStatic("TGE", eventName, eventProperties);

    public static void AmazonKDSEvent(string eventName, string eventProperties) =>
        getAndroidJavaClass()!.CallStatic("AoDE", eventName, eventProperties);

    /// <summary>Reports an event without properties on both channels; a channel that fails never stops the pipeline.</summary>
    public static void SendEvent(string eventStr)
    {
        ReportGuard.Run(AnalyticsReport, () => TGAEvent(eventStr, string.Empty));
        ReportGuard.Run(AnalyticsReport, () => AmazonKDSEvent(eventStr, string.Empty));
    }

    /// <summary>Reports an event with properties on both channels; a channel that fails never stops the pipeline.</summary>
    public static void SendEvent(string eventStr, string[] keyProperty, object[] valueProperty)
    {
        var properties = HotStringToJson.ToJson(keyProperty, valueProperty, true);
        ReportGuard.Run(AnalyticsReport, () => TGAEvent(eventStr, properties));
        ReportGuard.Run(AnalyticsReport, () => AmazonKDSEvent(eventStr, properties));
    }

    /// <summary>Trace hook of the pipeline; silent in this configuration.</summary>
    public static void DebugLog(string tag, string str)
    {
    }

    /// <summary>Trace hook of the pipeline; silent in this configuration.</summary>
    public static void QVDebugLog(string content)
    {
    }

    private static AndroidJavaClass? getAndroidJavaClass() => Tools.Wrapper.NativeClassAccess.Get(ref androidClass, SdkClassName);
}
