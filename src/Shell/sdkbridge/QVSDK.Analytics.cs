/*
 * Forwards analytics events, user properties and progress milestones to the native SDK, one code
 * for each kind of request, with no queue or copy kept on this side. Most requests go through Send
 * and report nothing back; the few questions go through Ask. Properties travel as a single
 * ready-made text, so the caller builds it before the call. The Facebook events with a value are
 * the exception to plain forwarding, since they check the SDK version first and are dropped when
 * it is too old.
 */
namespace QUORVEX.Tools.Wrapper;

/// <summary>Analytics: TGA events and properties, the other services' events, level and ad milestones.</summary>
public static partial class QVSDK
{
    public static string getTGADistinctID() => Ask<string>("gtTGDID", []);

    public static void setTGADistinctID(string distinctid) => Send("stTGDID", [distinctid]);

    public static void loginTGA(string loginid) => Send("lgiQvTG", [loginid]);

    public static void logoutTGA() => Send("lgoQvTG", []);

    public static void flushTGA() => Send("TGFlu", []);

    public static void TGAEvent(string eventName, string eventProperties) => Send("TGE", [eventName, eventProperties]);

    public static void setTGAEventPublicProperties(string publicProperties) => Send("setTGEPP", [publicProperties]);

    /// <summary>
    /// Takes one text, like the setter, and not an array of names; it is forwarded without being
    /// parsed.
    /// </summary>
    public static void removeTGAEventPublicProperties(string publicProperties) => Send("clearTGEPP", [publicProperties]);

    public static void setTGAUserProperties(string userProperties) => Send("setTGUP", [userProperties]);

    public static void setTGAUserPropertiesOnce(string userProperties) => Send("setTGUPO", [userProperties]);

    public static void addTGAUserProperties(string userProperties) => Send("addTGUP", [userProperties]);

    public static void firebaseEvent(string sName) => Send("fiE", [sName]);

    /// <summary>
    /// Uses its own code, fiEV, while the overload with only a name uses fiE, so the two reach
    /// different native methods.
    /// </summary>
    public static void firebaseEvent(string sName, string sJsonProperty) => Send("fiEV", [sName, sJsonProperty]);

    /// <summary>
    /// Fills in an empty property text and goes through the other overload, so the native method
    /// gets two arguments in both cases and needs no variant for a bare name.
    /// </summary>
    public static void firebaseEventBatch(string sName) => firebaseEventBatch(sName, string.Empty);

    public static void firebaseEventBatch(string sName, string sJsonProperty) => Send("fiEBt", [sName, sJsonProperty]);

    public static void firebaseEventBatchOverride(string sName) => firebaseEventBatchOverride(sName, string.Empty);

    public static void firebaseEventBatchOverride(string sName, string sJsonProperty) => Send("fiEBtOd", [sName, sJsonProperty]);

    public static void firebaseSetUserProperty(string strName, string strValue) => Send("fiSUP", [strName, strValue]);

    public static void FacebookEvent(string eventName) => Send("fE", [eventName]);

    /// <summary>
    /// Below the checked version the event is dropped without a log line or a result, so a caller
    /// cannot tell whether it was sent.
    /// </summary>
    public static void FacebookEventWithValue(string eventName, double dbvalue)
    {
        if (isQVSDKVersionUpperEqual("3.7.4"))
        {
            Send("fEnWVe", [eventName, dbvalue]);
        }
    }

    /// <summary>
    /// Shares the code fEnWVe with the shorter overload but needs a later version. Where the check
    /// passes for 3.7.4 and fails for 3.7.16, the shorter overload sends and this one does nothing;
    /// it does not fall back to sending the event without its properties.
    /// </summary>
    public static void FacebookEventWithValue(string eventName, double dbvalue, string jsonProperty)
    {
        if (isQVSDKVersionUpperEqual("3.7.16"))
        {
            Send("fEnWVe", [eventName, dbvalue, jsonProperty]);
        }
    }

    public static void tenjinEvent(string strEvent) => Send("tjE", [strEvent]);

    /// <summary>
    /// The value is an int here, while the Facebook counterpart takes a double, so a fractional
    /// amount must be converted by the caller before this call.
    /// </summary>
    public static void tenjinEventWithValue(string strEvent, int nVal) => Send("tjEWV", [strEvent, nVal]);

    public static void AmazonKDSPublicEventProperty(string publicProperties) => Send("AoDPEPr", [publicProperties]);

    public static void AmazonKDSRemovePublicEventProperty(string publicProperties) => Send("AoDCrPEPr", [publicProperties]);

    public static void AmazonKDSEvent(string eventName, string eventProperties) => Send("AoDE", [eventName, eventProperties]);

    public static void AmazonKDSUserProperty(string userProperties) => Send("AoDUPr", [userProperties]);

    public static void YAMEvent(string eventName, string eventProperties) => Send("YAME", [eventName, eventProperties]);

    public static void YAMSetUserProfile(string properties) => Send("YAMSUP", [properties]);

    public static void YAMAddUserProfile(string properties) => Send("YAMAUP", [properties]);

    public static void EmbraceBreadcrumb(string publicProperties) => Send("EmbraceBreadLog", [publicProperties]);

    public static void addDayStartLevel() => Send("aDStLl", []);

    public static void addDayCompleteLevel() => Send("aDClLl", []);

    public static void startLevel(int nLevelID) => Send("nStLl", [nLevelID]);

    public static void finishLevel(int nLevelID) => Send("nFhLl", [nLevelID]);

    public static void SucPassLevel() => Send("SPLl", []);

    public static void sendLevelEventToFB() => Send("sLlETFb", []);

    public static void sendAdEventToFB() => Send("sAETFb", []);

    public static void addEventSentCountry(string country) => Send("addESC", [country]);

    public static void gameLoadFinish() => Send("gLFi", []);

    public static void setIsNewUser(int newUser) => Send("setIsNeUr", [newUser]);

    public static int getUserLevel() => Ask<int>("getCLV", []);

    public static void requestImpressionUrl(string strUrl) => Send("rqImU", [strUrl]);

    public static string getBiDid() => Ask<string>("getBiDid", []);
}
