/*
 * Turns each advertising request into a call to the native SDK: the arguments are packed into an
 * array and handed over with a short method code, through Send when no answer is wanted and
 * through Ask or AskTruth when one is. Nothing is remembered here between calls, so loading,
 * timing and visibility are the native side's to track. Interstitials and reward videos follow one
 * path: an init method with the ad units, a can-show question, then a show method of the same
 * family. The codes are a contract with the native side and cannot be changed here alone.
 */
namespace QUORVEX.Tools.Wrapper;

/// <summary>Advertising: set-up, banners, interstitials, reward videos, native ads, local video, placements, revenue.</summary>
public static partial class QVSDK
{
    public static void initAmazonWithTestMode(string appkey, string bannerslotid, string interslotid) => Send("iAznTM", [appkey, bannerslotid, interslotid]);

    public static void initAmazon(string appkey, string bannerslotid, string interslotid) => Send("iAzn", [appkey, bannerslotid, interslotid]);

    public static void initAmazonVideoWithTestMode(string appkey, string bannerslotid, string interslotid, string rvslotid) => Send("iAznVoTM", [appkey, bannerslotid, interslotid, rvslotid]);

    public static void initAmazonVideo(string appkey, string bannerslotid, string interslotid, string rvslotid) => Send("iAznVo", [appkey, bannerslotid, interslotid, rvslotid]);

    /// <summary>
    /// The count travels beside the array here, while the interstitial and reward video
    /// initialisers send the array alone. Both flags are ints forwarded unchanged, so their meaning
    /// is settled on the native side.
    /// </summary>
    public static void initBanner(string[] adunits, int count, int isBottom, int isAutoShow) => Send("iB", [adunits, count, isBottom, isAutoShow]);

    public static void initBannerNav(string[] adunits, int count, int isBottom, int isAutoShow) => Send("iBNav", [adunits, count, isBottom, isAutoShow]);

    /// <summary>
    /// AskTruth gives callers a bool, whereas the can-show questions below hand back the native int
    /// as it came.
    /// </summary>
    public static bool ifSucFetchBanner() => AskTruth("iSFB", []);

    public static void showBanner() => Send("shB", []);

    public static void hideBanner() => Send("hdB", []);

    public static void removeBanner() => Send("rvB", []);

    public static int getBannerHeightPx() => Ask<int>("gBHPx", []);

    public static void setBannerRefreshSec(int sec) => Send("sBrRsSc", [sec]);

    public static void setAdLoadingViewText(string sText) => Send("sLdVT", [sText]);

    /// <summary>
    /// The brackets wrap adunits as one element, so the native method receives a single string
    /// array: with three ad units the argument list still has length 1. The array carries its own
    /// length, and count is not sent.
    /// </summary>
    public static void initInterstitial(string[] adunits, int count) => Send("iIWA", [adunits]);

    public static void initInterstitialGroup(string[] adunits, int count) => Send("iIG", [adunits]);

    public static void initInterstitialSyncGroup(string[] adunits, int count) => Send("iISG", [adunits]);

    public static int isCanShowInterstitial() => Ask<int>("iCSIWA", []);

    public static int isCanShowInterstitialGroup() => Ask<int>("iCSIG", []);

    /// <summary>
    /// Shares its code with the overload without a placement; only the argument list, one text
    /// against none, tells the two requests apart.
    /// </summary>
    public static int isCanShowInterstitialGroup(string placement) => Ask<int>("iCSIG", [placement]);

    public static int isCanShowInterstitialSyncGroup() => Ask<int>("iCSISG", []);

    /// <summary>
    /// The interval is only passed on, in seconds, and not stored. A caller that asks here and then
    /// shows must give the same number to showInterstitialInterval as well.
    /// </summary>
    public static int isCanShowInterstitialInterval(int nIntervalSec) => Ask<int>("iCSIWAI", [nIntervalSec]);

    public static int isCanShowInterstitialGroupInterval(int nIntervalSec) => Ask<int>("iCSIGI", [nIntervalSec]);

    public static int isCanShowInterstitialGroupInterval(int nIntervalSec, string placement) => Ask<int>("iCSIGI", [nIntervalSec, placement]);

    public static int isCanShowInterstitialSyncGroupInterval(int nIntervalSec) => Ask<int>("iCSISGI", [nIntervalSec]);

    /// <summary>
    /// Unlike the reward video counterpart, this returns the native side's text to the caller.
    /// </summary>
    public static string showInterstitial() => Ask<string>("shIWA", []);

    public static string showInterstitialGroup() => Ask<string>("shIG", []);

    public static string showInterstitialGroup(string placement) => Ask<string>("shIG", [placement]);

    public static string showInterstitialSyncGroup() => Ask<string>("shISG", []);

    public static string showInterstitialInterval(int nIntervalSec) => Ask<string>("shIWAI", [nIntervalSec]);

    public static string showInterstitialGroupInterval(int nIntervalSec) => Ask<string>("shIGI", [nIntervalSec]);

    /// <summary>
    /// The interval comes before the placement in the argument list; the order must stay as it is
    /// because arguments travel by position, without names.
    /// </summary>
    public static string showInterstitialGroupInterval(int nIntervalSec, string placement) => Ask<string>("shIGI", [nIntervalSec, placement]);

    public static string showInterstitialSyncGroupInterval(int nIntervalSec) => Ask<string>("shISGI", [nIntervalSec]);

    public static int getInterstitialIndex() => Ask<int>("gIIx", []);

    public static void initRewardVideo(string[] adunits, int count) => Send("iRVWA", [adunits]);

    public static void initRewardVideoGroup(string[] adunits, int count) => Send("iRVG", [adunits]);

    public static void initRewardVideoSyncGroup(string[] adunits, int count) => Send("iRVSG", [adunits]);

    public static int isRewardVideoHP() => Ask<int>("isRVHP", []);

    public static int isCanShowRewardVideo() => Ask<int>("iCSRVWA", []);

    public static int isCanShowRewardVideoGroup() => Ask<int>("iCSRVG", []);

    public static int isCanShowRewardVideoGroup(string placement) => Ask<int>("iCSRVG", [placement]);

    public static int isCanShowRewardVideoSyncGroup() => Ask<int>("iCSRVSG", []);

    /// <summary>
    /// Returns nothing, so the caller learns the outcome elsewhere: the finished and interrupted
    /// events have receivers registered through setRewardVedioCallBack.
    /// </summary>
    public static void showRewardVideo() => Send("shRVWA", []);

    public static void showRewardVideoGroup() => Send("shRVG", []);

    public static void showRewardVideoGroup(string placement) => Send("shRVG", [placement]);

    public static void showRewardVideoSyncGroup() => Send("shRVSG", []);

    public static void initNativeAds(string strAdunit, int nWidthPixel, int nHeightPixel, float fScale) => Send("iNA", [strAdunit, nWidthPixel, nHeightPixel, fScale]);

    public static int isCanShowNativeAds() => Ask<int>("iNACS", []);

    public static void showNativeAds() => Send("sNA", []);

    public static void hideNativeAds() => Send("hNA", []);

    public static void hideAndRefreshNativeAds() => Send("hARNA", []);

    public static void hideAndRefreshNativeAdsInterval(int nIntervalSec) => Send("hARNAI", [nIntervalSec]);

    public static void initLocalVideo(string strPath, int nWidth, int nHeight) => Send("itLlV", [strPath, nWidth, nHeight]);

    public static int ifSucFetchLocalVideo() => Ask<int>("iScLV", []);

    public static void showLocalVideo() => Send("swLV", []);

    public static void reachPlacementBanner(string name) => Send("rhPmtBr", [name]);

    public static void reachPlacementInterstitial(string name) => Send("rhPmtIl", [name]);

    public static void reachPlacementRewardVideo(string name) => Send("rhPmtReo", [name]);

    public static void triggerPlacementInterstitial(string name) => Send("trPmtInl", [name]);

    public static void triggerPlacementRewardVideo(string name) => Send("trPmtReo", [name]);

    /// <summary>
    /// The pair 3 and 1 is fixed here, so callers cannot vary what is asked.
    /// </summary>
    public static double getRewardAdsDay0Ecpm() => Ask<double>("getAsDcEp", [3, 1]);

    /// <summary>
    /// When the version check fails the native method is not called and the result is -1.0. Callers
    /// must test for that before adding or comparing prices.
    /// </summary>
    public static double getFirstLoadedAdPrice(int adFormat) => isQVSDKVersionUpperEqual("3.6.4") ? Ask<double>("getFsLddAPe", [adFormat]) : -1.0;

    /// <summary>
    /// When the version check fails the answer is an empty text, so a caller that parses the
    /// revenue as a number has to handle that case first.
    /// </summary>
    public static string getAdsDayRevenue(int day) => isQVSDKVersionUpperEqual("3.6.5") ? Ask<string>("getAsDyRee", [day]) : string.Empty;

    public static bool isTestAdsID() => AskTruth("isTestTmp", []);
}
