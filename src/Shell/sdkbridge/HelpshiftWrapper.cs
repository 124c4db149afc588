using Engine;
using Engine.Android;

namespace QUORVEX.Tools.Wrapper;

/// <summary>
/// The support desk's door, beside <see cref="QVSDK"/> and in the same frame, on its own Android class with
/// its own numbering of event kinds.
/// </summary>
public static class HelpshiftWrapper
{
    public const int CALLBACK_TYPE_SessionBegan = 1;
    public const int CALLBACK_TYPE_SessionEnded = 2;
    public const int CALLBACK_TYPE_DidReceiveNotification = 3;

    private const string ClassName = "com.quorvex.helpshift.HelpshiftHelper";

    private static AndroidJavaClass? androidClass;

    public delegate void delSessionBeganCallBack();

    public delegate void delSessionEndedCallBack();

    public delegate void delDidReceiveNotificationCallBack(string newMessagesCount);

    /// <summary>The credentials come from the game's settings; they are passed on and not kept here.</summary>
    public static void Init(string apiKey, string domainName, string appID) => Send("Init", [apiKey, domainName, appID]);

    public static void ShowFAQs(int enableContactUs) => Send("ShowFAQs", [enableContactUs]);

    public static void ShowFAQsWithMetadata(int enableContactUs, string[] keys, string[] values, int kvCount, string[] tags, int tCount) =>
        Send("ShowFAQsWithMetadata", [enableContactUs, keys, values, kvCount, tags, tCount]);

    public static void ShowConversation() => Send("ShowConversation", []);

    public static void ShowConversationMetadata(string[] keys, string[] values, int kvCount, string[] tags, int tCount) =>
        Send("ShowConversationWithMetadata", [keys, values, kvCount, tags, tCount]);

    public static void SubscribeKelvoCallBackFunctions(int callbackindex, string gameobjectname, string metholdname)
    {
        try
        {
            object?[] args = [callbackindex, gameobjectname, metholdname];
            getAndroidJavaClass()!.CallStatic("SubscribeKelvoCallBackFunctions", args);
        }
        catch (Exception e)
        {
            Log.Info("Error when HelpshiftWrapper.SubscribeKelvoCallBackFunctions:" + e.Message);
        }
    }

    /// <summary>Registers the session and message receivers in order; an absent handler fails to the caller.</summary>
    public static void SetSessionCallBack(string gameObjectName, delSessionBeganCallBack beganfunc, delSessionEndedCallBack endedfunc, delDidReceiveNotificationCallBack newMessagefunc)
    {
        SubscribeKelvoCallBackFunctions(CALLBACK_TYPE_SessionBegan, gameObjectName, beganfunc.Method.Name);
        SubscribeKelvoCallBackFunctions(CALLBACK_TYPE_SessionEnded, gameObjectName, endedfunc.Method.Name);
        SubscribeKelvoCallBackFunctions(CALLBACK_TYPE_DidReceiveNotification, gameObjectName, newMessagefunc.Method.Name);
    }

    /// <summary>Forgets the cached class handle, so a new run reaches its own device class.</summary>
    internal static void Reset() => androidClass = null;

    private static AndroidJavaClass? getAndroidJavaClass() => NativeClassAccess.Get(ref androidClass, ClassName);

    private static void Send(string method, object?[] args) => getAndroidJavaClass()!.CallStatic(method, args);
}
