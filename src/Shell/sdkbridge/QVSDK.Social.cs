/*
 * Forwards store, mail, sharing, log-in and leader board requests to static methods of the native
 * SDK class, each found by the short string given to Send or Ask. Those strings and the order of
 * the arguments are the contract with the native side, so changing either breaks the call at run
 * time, not at compile time. Send returns nothing, Ask returns the native value and AskTruth turns
 * a native int into a bool. Failures of these calls reach the caller; emailTo instead opens a link
 * through the host and logs what goes wrong there.
 */
using Engine;

namespace QUORVEX.Tools.Wrapper;

/// <summary>Store pages and rating, mail, sharing, social log-in, platform leader boards and achievements.</summary>
public static partial class QVSDK
{
    public static void rateAppSystem(string sname, string sid) => Send("sRaAp", [sname, sid]);

    public static void rateAppPopup(string sname, string sid) => Send("sRaApN", []);

    /// <summary>
    /// A fixed answer without a native call, so asking is possible off Android too.
    /// </summary>
    public static bool isCanRatePopup() => false;

    public static void dianZan() => Send("QVDZn", []);

    public static string getEmailBody() => Ask<string>("gElBd", []);

    /// <summary>Opens a mail link through the host; the native SDK is not involved.</summary>
    public static void emailTo(string body, string address, string subject)
    {
        var link = FEEDBACK_CONTENT_START + address + FEEDBACK_CONTENT_CONNECTOR + MailLink.Escape(subject) + FEEDBACK_BODY_CONNECTOR + MailLink.Escape(body);
        try
        {
            Application.OpenUrl(link);
        }
        catch (Exception e)
        {
            // Any exception from opening the link stops here, so the caller cannot tell that no
            // mail window opened.
            Log.Info(ErrorPrefix + nameof(emailTo) + ":" + e.Message);
        }
    }

    public static void mailWithAttach(string address, string subject, string body, string attachPath) => Send("mlWA", [address, subject, body, attachPath]);

    /// <summary>
    /// The path array is one element of the argument list, so the native method receives four
    /// arguments, the last an array.
    /// </summary>
    public static void mailWithMultiAttach(string address, string subject, string body, string[] attachPath) => Send("mlWMA", [address, subject, body, attachPath]);

    public static void handleVIPEmail(string mail) => Send("heVPEil", [mail]);

    public static void shareApp(string stext, string img, string sname, string sid) => Send("saA", [stext, img, sname, sid]);

    public static void shareAppAllUrl(string stext, string img, string sname, string sid) => Send("saAAU", [stext, img, sname, sid]);

    public static void shareAppFacebook(string stext, string img, string sname, string sid) => Send("saAF", [stext, img, sname, sid]);

    public static void shareAppTwitter(string stext, string img, string sname, string sid) => Send("saAT", [stext, img, sname, sid]);

    public static void shareAppInstagram(string stext, string img, string sname, string sid) => Send("saAI", [stext, img, sname, sid]);

    public static void faceBook(string sName, string sID) => Send("QVFB", [sName, sID]);

    public static void startFacebook(string sFullUrl) => Send("QVSFB", [sFullUrl]);

    public static void instagram(string sName) => Send("QVIg", [sName]);

    public static void twitter(string sName) => Send("QVTt", [sName]);

    public static void openStore() => Send("QVOpSo", []);

    public static void openStoreApp(string sPackageName) => Send("QVOpSoA", [sPackageName]);

    /// <summary>
    /// Calls the same native method as openStoreApp, with the store id in the place of the package
    /// name.
    /// </summary>
    public static void openGameAppStore(string appstoreid) => Send("QVOpSoA", [appstoreid]);

    public static void oneLink(string name) => Send("QVOLk", [name]);

    /// <summary>
    /// The native method must return an int: 1 reads as true, while 0, 2 or -1 read as false.
    /// </summary>
    public static bool isFacebookAlreadyLogin() => AskTruth("iFAlL", []);

    /// <summary>
    /// Gives no outcome to the caller; isFacebookAlreadyLogin asks for the state in a separate
    /// call.
    /// </summary>
    public static void loginFacebook() => Send("QVLgFb", []);

    public static void loginFacebookWithFriends() => Send("QVLgFbWFd", []);

    public static void logoutFacebook() => Send("QVLtFb", []);

    public static void shareFacebook(string shareUrl, string shareTitle, string shareDescription) => Send("QVSaFb", [shareUrl, shareTitle, shareDescription]);

    public static void inviteFacebook(string appLinkUrl, string previewImgUrl) => Send("QVIvFb", [appLinkUrl, previewImgUrl]);

    public static void getFacebookUserGameFriends() => Send("gFBUGFd", []);

    public static void requestPublishPermission() => Send("rqPshPs", []);

    public static void getFacebookFriendsImage(string strUserId) => Send("gFbFdIg", [strUserId]);

    /// <summary>
    /// The native string is passed on unchanged, with no log-in check before it.
    /// </summary>
    public static string getFacebookUserID() => Ask<string>("gFbUId", []);

    public static string getFacebookUserName() => Ask<string>("gFbUNa", []);

    public static bool isGoogleAlreadyLogin() => AskTruth("iGgAlL", []);

    public static void loginGoogle(string clientid) => Send("QVLgGg", []);

    public static void logoutGoogle() => Send("QVLtGg", []);

    public static string getGoogleUserID() => Ask<string>("gGgUId", []);

    public static string getGoogleUserName() => Ask<string>("gGgUNa", []);

    /// <summary>
    /// The Apple members make no native call: both checks are false, log-in and log-out do nothing,
    /// and the user ID is empty.
    /// </summary>
    public static bool isSupportAppleID() => false;

    public static bool isAppleIDAlreadyLogin() => false;

    public static void loginAppleID()
    {
    }

    public static void logoutAppleID()
    {
    }

    public static string getAppleUserID() => string.Empty;

    public static void authenticateLocalPlayer() => Send("gcahLP", []);

    /// <summary>
    /// The score travels as a boxed int ahead of the text, in the order the native method takes
    /// them.
    /// </summary>
    public static void submitScoreToCatagory(int score, string chcat) => Send("sbScTC", [score, chcat]);

    public static void showLeaderboard(string chcat) => Send("shLb", [chcat]);

    public static void showGameCenter() => Send("shGC", []);

    public static void reportAchievement(string identifier, int percentComplete, int showCompletionBanner) => Send("rtAm", [identifier]);

    public static void showAchievements() => Send("shAm", []);

    /// <summary>
    /// Hands no scores back, since Send discards any result.
    /// </summary>
    public static void getGameCenterPlayerCenteredScores(string leaderboardID) => Send("gGCPCSc", [leaderboardID]);

    public static void getGameCenterTopScores(string leaderboardID) => Send("gGCTSc", [leaderboardID]);

    public static void getPlayerScore(string leaderboardID) => Send("gPySc", [leaderboardID]);
}
