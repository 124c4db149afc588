/*
 * Gives access to device facts, permissions, local notifications and small utilities, nearly all
 * by forwarding a code and arguments to the native SDK. Permission requests return nothing, so the
 * state has to be asked for separately afterwards. A few members do not cross the bridge at all:
 * they have empty bodies or return a fixed value, and two questions are gated by the SDK version.
 */
namespace QUORVEX.Tools.Wrapper;

/// <summary>Device and application services: permissions, notifications, device facts, utilities.</summary>
public static partial class QVSDK
{
    public static int isHaveMicrophone() => Ask<int>("QVIHMP", []);

    public static void requestMicrophone() => Send("QVRqMP", []);

    public static void requestExternalStorage() => Send("QVRqES", []);

    public static void requestCamera() => Send("QVRqCa", []);

    public static int isPermissionCameraGranted() => Ask<int>("QVIPCG", []);

    public static void requestAlbum() => Send("QVRqAm", []);

    public static int isPermissionAlbumGranted() => Ask<int>("QVIPAG", []);

    public static void requestPermission(string strPermission) => Send("QVRqP", [strPermission]);

    /// <summary>
    /// Pass the same text as to requestPermission. The native int is returned unconverted, so
    /// callers compare a number and not a bool.
    /// </summary>
    public static int isPermissionGranted(string strPermission) => Ask<int>("QVIPG", [strPermission]);

    public static int isNotificationEnabled() => Ask<int>("QVINcaE", []);

    public static void goToSet() => Send("QVGTSe", []);

    public static void initNotification()
    {
    }

    public static void initNotificationNew()
    {
    }

    public static void startNotification(int notificationID, int day, int hour, int minute, string strTitle, string strContent) =>
        Send("QVStNca", [notificationID, day, hour, minute, strTitle, strContent]);

    /// <summary>
    /// Title and content are string arrays here, under a separate code. Each array stays one
    /// element, so the native method still gets six arguments however many texts the arrays hold.
    /// </summary>
    public static void startNotificationNew(int notificationID, int day, int hour, int minute, string[] strTitle, string[] strContent) =>
        Send("QVStNcaN", [notificationID, day, hour, minute, strTitle, strContent]);

    /// <summary>
    /// The weekday is the last parameter and the seventh argument, after both arrays; keep that
    /// position, since arguments are matched by order.
    /// </summary>
    public static void startNotificationWeek(int notificationID, int day, int hour, int minute, string[] strTitle, string[] strContent, int weekday) =>
        Send("QVStNcaWk", [notificationID, day, hour, minute, strTitle, strContent, weekday]);

    public static void cancelAllNotifications() => Send("ccANca", []);

    public static void cancelNotificationById(int id) => Send("ccNcaBI", [id]);

    public static string GetInternalPath() => Ask<string>("GInPth", []);

    public static string getDeviceID() => Ask<string>("gDID", []);

    /// <summary>
    /// Answers with a fixed empty text and makes no native call, so callers must cope with having
    /// no identifier.
    /// </summary>
    public static string getAdvertisingId() => string.Empty;

    public static int getVersion() => Ask<int>("QVgVe", []);

    public static string getVersionName() => Ask<string>("QVgVeN", []);

    public static string getLocalLanguage() => Ask<string>("gtLLua", []);

    public static string getAllLocalLanguage() => Ask<string>("gtALLua", []);

    public static string getCountryCode() => Ask<string>("gCnCd", []);

    /// <summary>
    /// This, getCountryCode and getNetCountryCodeApplovin ask under three different codes, so their
    /// answers need not agree and one should not be swapped for another.
    /// </summary>
    public static string getNetCountryCode() => Ask<string>("getNC", []);

    public static string getNetCountryCodeApplovin() => Ask<string>("getNCMx", []);

    public static long getAvailMemory() => Ask<long>("gtAMy", []);

    public static long getAvailDisk() => Ask<long>("gtADk", []);

    public static int isNetworkConnected() => Ask<int>("iNCn", []);

    public static int isIphoneX() => Ask<int>("iIneX", []);

    /// <summary>The inverse of the tablet test: 1 when the device is not a tablet.</summary>
    public static int isIphone() => Ask<int>("isPad", []) == 0 ? 1 : 0;

    public static int ifInstallSoftware(string packageName) => Ask<int>("iIlS", [packageName]);

    public static string GetAppInstallInfo(string packageName)
    {
        // Goes to the tools class by the Java method's full name, bypassing the short codes used
        // by Ask. The explicitly typed array makes packageName one entry in the argument list. The
        // class object must be available when this is called.
        object?[] args = [packageName];
        return getAndroidJavaQuorvexToolsClass()!.CallStatic<string>("GetAppInstallInfo", args);
    }

    public static long getNetUTCTimeSec() => Ask<long>("getNtUTS", []);

    /// <summary>
    /// Only starts the refresh and returns no time; the value is read separately with
    /// getRealNetUTCTimeSec.
    /// </summary>
    public static void refreshOnceRealNetTime() => Send("rfNTm", []);

    public static long getRealNetUTCTimeSec() => Ask<long>("getRNtUTS", []);

    public static void vibrate(long milSec, int count) => Send("QVVba", [milSec]);

    public static void vibrateLight(long milSec, int count) => Send("QVHaT", []);

    public static void copyToClipboard(string strText) => Send("cpTCbd", [strText]);

    public static void saveImageToPhotoAlbum(string path) => Send("sIgTPhAm", [path]);

    public static void selectFromAlbum() => Send("sctFAm", []);

    public static void openUrl(string strUrl) => Send("QVOnU", [strUrl]);

    public static int renameFile(string oldName, string newName) => Ask<int>("reF", [oldName, newName]);

    public static void setMute(int n) => Send("setMute", [n]);

    public static void clearQVSDKAllData() => Send("crAlDt", []);

    public static void setGDPRResult(int nResult) => Send("sGRRlt", [nResult]);

    public static bool isGDPRRegion() => AskTruth("isGDPRRegion", []);

    public static void showCFSecond() => Send("showCFSecond", []);

    public static int shouldShowAnrDialog() => Ask<int>("sdShArDg", []);

    /// <summary>
    /// When the version check fails the result is an empty text. shouldShowAnrDialog has no such
    /// check, so its question is still sent on an SDK for which this one gives nothing.
    /// </summary>
    public static string getANRResult() => isQVSDKVersionUpperEqual("3.5.2") ? Ask<string>("getArRlt", []) : string.Empty;

    public static void TestAnrEvent(string funName, long startTime, long maxTimeMilSec)
    {
    }

    /// <summary>
    /// Needs the latest version of the gates among these device methods; when the check fails the
    /// native method is left alone and an empty text is returned.
    /// </summary>
    public static string getCmgnmXds() => isQVSDKVersionUpperEqual("4.1.4") ? Ask<string>("getCmgnmXds", []) : string.Empty;

    public static string gEtDeTeSFRV() => Ask<string>("gEtDeTeSFRV", []);
}
