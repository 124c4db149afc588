using System.Globalization;
using Engine;
using Engine.Android;

namespace QUORVEX.Tools.Wrapper;

/// <summary>
/// The one door to the native SDK's main class. Every operation builds its argument list, gets the class
/// through the Android-only accessor and makes one static call; off Android the accessor gives none, so the
/// call fails with a null-reference error to its caller.
/// </summary>
public static partial class QVSDK
{
    /// <summary>The support mail address of feedback mails; a setting.</summary>
    public static string FEEDBACK_EMAIL = "support@numbrook.example";

    public const string FEEDBACK_SUBJECT = "Feedback";
    public const string FEEDBACK_CONTENT_START = "mailto:";
    public const string FEEDBACK_CONTENT_CONNECTOR = "?subject=";
    public const string FEEDBACK_BODY_CONNECTOR = "&body=";

    private const string MainClassName = "com.zhtk.sdk.base.QVSDK";
    private const string ToolsClassName = "com.quorvex.tools.QuorvexTools";
    private const string VersionErrorPrefix = "-----isQVSDKVersionUpperEqual-----Invalid params on [isQVSDKVersionUpperEqual]:";

    private static AndroidJavaClass? androidClass;
    private static AndroidJavaClass? androidQuorvexToolsClass;

    public static string getQVSDKVersion() => Ask<string>("getSDKVersion", []);

    /// <summary>Whether the installed native SDK is at least <paramref name="ver"/>, comparing only the pieces both have.</summary>
    public static bool isQVSDKVersionUpperEqual(string ver)
    {
        var installed = WithoutPrefix(getQVSDKVersion());
        ver = WithoutPrefix(ver);
        var have = installed.Split('.');
        var want = ver.Split('.');
        var last = Math.Min(have.Length, want.Length) - 1;
        for (var i = 0; ; i++)
        {
            int mine;
            int wanted;
            try
            {
                mine = int.Parse(have[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
                wanted = int.Parse(want[i], NumberStyles.Integer, CultureInfo.InvariantCulture);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                Log.Error(VersionErrorPrefix + ver);
                return false;
            }

            if (mine != wanted || i == last)
            {
                return mine >= wanted;
            }
        }
    }

    /// <summary>The facade's debug hook; silent.</summary>
    public static void QVSDKDebugLog(string message)
    {
    }

    /// <summary>Forgets the cached class handles, so a new run reaches its own device classes.</summary>
    internal static void Reset()
    {
        androidClass = null;
        androidQuorvexToolsClass = null;
    }

    private static AndroidJavaClass? getAndroidJavaClass() => NativeClassAccess.Get(ref androidClass, MainClassName);

    private static AndroidJavaClass? getAndroidJavaQuorvexToolsClass() => NativeClassAccess.Get(ref androidQuorvexToolsClass, ToolsClassName);

    // The plain call: each operation names its Android method and passes the arguments it sends, in order.
    private static void Send(string method, object?[] args) => getAndroidJavaClass()!.CallStatic(method, args);

    private static T Ask<T>(string method, object?[] args) => getAndroidJavaClass()!.CallStatic<T>(method, args);

    /// <summary>An <c>int</c> result read as a truth value: true exactly when it is 1.</summary>
    private static bool AskTruth(string method, object?[] args) => Ask<int>(method, args) == 1;

    private static string WithoutPrefix(string version) => version.StartsWith('v') ? version[1..] : version;
}
