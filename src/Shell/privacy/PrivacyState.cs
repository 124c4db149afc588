namespace PrivacyWebViewTools;

/// <summary>The privacy tools' process-wide state, forgotten for a new launch in the same process.</summary>
internal static class PrivacyState
{
    public static void Reset()
    {
        WebViewTools.Reset();
        GDPRTcfTools.Reset();
        PrivacySettings.Reset();
    }
}
