/*
 * Store, mail, page, clipboard, sign-in and platform board calls, each forwarded to a helper that
 * the constructor builds. Store, mail and page calls go through links, and sharing writes text to
 * the clipboard. Sign-in state lives in accounts, boards and achievements in service. Plain
 * getters return their value at once; other outcomes are raised by event code on the events object
 * that accounts and service share, and sbUCBFns registers its receivers.
 */
using NativeSdk.Device;
using NativeSdk.Events;
using NativeSdk.Social;

namespace NativeSdk.Classes;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>Store pages and mails through the host's opener, sharing through the clipboard, sign-in dialogs, platform boards.</summary>
public sealed partial class QvsdkClass
{
    private const string FacebookSite = "https://www.facebook.com/";
    private const string InstagramSite = "https://www.instagram.com/";
    private const string TwitterSite = "https://twitter.com/";

    /// <summary>
    /// Only sid picks the store page; sname is ignored.
    /// </summary>
    public void sRaAp(string sname, string sid) => links.StorePage(sid);

    public void sRaApN() => links.StorePage();

    public void QVDZn() => links.StorePage();

    /// <summary>The facts a support mail needs about this device.</summary>
    public string gElBd() =>
        $"\n\n----\nDevice: {identity.Get()}\nApp: {DeviceFacts.VersionName} ({DeviceFacts.VersionCode})\nSDK: {profile.SdkVersion}\nSystem: {DeviceFacts.OperatingSystem}\nLocale: {DeviceFacts.Locale}";

    public void mlWA(string address, string subject, string body, string attachPath) => links.Mail(address, subject, body, attachPath);

    /// <summary>
    /// A null array becomes an empty one, so Mail gets an array here even when nothing is attached.
    /// </summary>
    public void mlWMA(string address, string subject, string body, string[] attachPath) => links.Mail(address, subject, body, attachPath ?? []);

    public void heVPEil(string mail) => links.Mail(mail, null, null);

    /// <summary>
    /// The five share methods differ only in name: each copies the text and the store link of sid,
    /// and ignores img and sname. With a null text the leading space is trimmed, leaving the link
    /// alone.
    /// </summary>
    public void saA(string stext, string img, string sname, string sid) => Share(stext, sid);

    public void saAAU(string stext, string img, string sname, string sid) => Share(stext, sid);

    public void saAF(string stext, string img, string sname, string sid) => Share(stext, sid);

    public void saAT(string stext, string img, string sname, string sid) => Share(stext, sid);

    public void saAI(string stext, string img, string sname, string sid) => Share(stext, sid);

    /// <summary>
    /// The id wins when both are given; the name is used only when sID is null or empty. For
    /// example, ("shop", "42") opens the page "42", and ("shop", "") opens "shop".
    /// </summary>
    public void QVFB(string sName, string sID) => links.Page(FacebookSite, string.IsNullOrEmpty(sID) ? sName : sID);

    /// <summary>
    /// The caller gives the whole address, so no site is put in front of it.
    /// </summary>
    public void QVSFB(string sFullUrl) => links.Open(sFullUrl);

    public void QVIg(string sName) => links.Page(InstagramSite, sName);

    public void QVTt(string sName) => links.Page(TwitterSite, sName);

    public void QVOpSo() => links.StorePage();

    public void QVOpSoA(string sPackageName) => links.StorePage(sPackageName);

    // An attribution link leads to this application's store page.
    public void QVOLk(string name) => links.StorePage();

    /// <summary>
    /// Returns a number, not a bool; QVSaFb relies on 1 meaning signed in.
    /// </summary>
    public int iFAlL() => accounts.IsSignedIn(Provider.Facebook);

    public void QVLgFb() => accounts.SignIn(Provider.Facebook);

    /// <summary>
    /// Makes the same request as QVLgFb, so callers get the same sign-in from both.
    /// </summary>
    public void QVLgFbWFd() => accounts.SignIn(Provider.Facebook);

    public void QVLtFb() => accounts.SignOut(Provider.Facebook);

    /// <summary>
    /// Nothing is posted: the share is text on the clipboard, copied only for a signed-in player.
    /// </summary>
    public void QVSaFb(string shareUrl, string shareTitle, string shareDescription)
    {
        if (accounts.IsSignedIn(Provider.Facebook) == 1)
        {
            // Title, description and address take a line each. Trim drops the line breaks that
            // empty leading parts leave: with no title or description, "\n\nurl" becomes "url". An
            // empty description between two filled parts still leaves a blank line.
            clipboard.Copy($"{shareTitle}\n{shareDescription}\n{shareUrl}".Trim());
        }

        // Stands outside the condition, so a signed-out player's call is answered too and the game
        // is not left waiting.
        accounts.AnswerIfSignedIn(EventCodes.FacebookShareSuccess, EventCodes.FacebookShareFailed);
    }

    /// <summary>
    /// Neither address is used; the call only hands the success and failure codes to accounts.
    /// </summary>
    public void QVIvFb(string appLinkUrl, string previewImgUrl) =>
        accounts.AnswerIfSignedIn(EventCodes.FacebookInviteSuccess, EventCodes.FacebookInviteFailed);

    // No friends play on the desktop.
    public void gFBUGFd() => accounts.AnswerIfSignedIn(EventCodes.GameFriendsSuccess, EventCodes.GameFriendsFailed, "[]");

    public void rqPshPs() => accounts.AnswerIfSignedIn(EventCodes.PublishPermissionSuccess, EventCodes.PublishPermissionFailed);

    // Friends have no pictures here.
    public void gFbFdIg(string strUserId) => events.Raise(EventCodes.FriendsImageFailed);

    public string gFbUId() => accounts.UserId(Provider.Facebook);

    public string gFbUNa() => accounts.UserName(Provider.Facebook);

    public int iGgAlL() => accounts.IsSignedIn(Provider.Google);

    public void QVLgGg() => accounts.SignIn(Provider.Google);

    public void QVLtGg() => accounts.SignOut(Provider.Google);

    public string gGgUId() => accounts.UserId(Provider.Google);

    public string gGgUNa() => accounts.UserName(Provider.Google);

    // The platform player is this device; there is nothing to sign in to.
    public void gcahLP()
    {
    }

    public void sbScTC(int score, string chcat) => service.SubmitPlatformScore(score, chcat);

    public void shLb(string chcat) => service.ShowBoard(chcat);

    /// <summary>
    /// A null category asks for the boards without naming one.
    /// </summary>
    public void shGC() => service.ShowBoard(null);

    public void rtAm(string identifier) => service.ReportAchievement(identifier);

    public void shAm() => service.ShowAchievements();

    /// <summary>
    /// Makes the same request as gGCTSc; gPySc differs by asking for the player's own scores only.
    /// </summary>
    public void gGCPCSc(string leaderboardID) => service.GetPlatformScores(leaderboardID, onlyMine: false);

    public void gGCTSc(string leaderboardID) => service.GetPlatformScores(leaderboardID, onlyMine: false);

    public void gPySc(string leaderboardID) => service.GetPlatformScores(leaderboardID, onlyMine: true);

    /// <summary>Sharing puts the text and the store link on the clipboard, ready to paste anywhere.</summary>
    private void Share(string? text, string? packageName) => clipboard.Copy($"{text} {links.StoreUrl(packageName)}".Trim());
}
