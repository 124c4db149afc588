/*
 * Maps the many short ad methods onto one shared ads object, where the AdSlot passed along tells
 * the ad families apart. A family is filled with its ad units, asked whether it can show, then
 * shown, and the methods for these steps have to name the same slot to belong together. Banner,
 * native ad and local video have their own calls without a slot. Placement reports bypass ads and
 * go straight to the analytics log, and a few queries return constants.
 */
using NativeSdk.Ads;

namespace NativeSdk.Classes;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>Advertising: ads are panels in the window (see <see cref="DeviceAds"/>); placements are analytics lines.</summary>
public sealed partial class QvsdkClass
{
    // Amazon slots only add demand to the families set up below; the desktop has one source of test ads.
    public void iAznTM(string appkey, string bannerslotid, string interslotid) => RequireText(appkey);

    /// <summary>
    /// Only the app key has to be there; the slot ids are not looked at, so they may be null or
    /// empty.
    /// </summary>
    public void iAzn(string appkey, string bannerslotid, string interslotid) => RequireText(appkey);

    public void iAznVoTM(string appkey, string bannerslotid, string interslotid, string rvslotid) => RequireText(appkey);

    public void iAznVo(string appkey, string bannerslotid, string interslotid, string rvslotid) => RequireText(appkey);

    public void iB(string[] adunits, int count, int isBottom, int isAutoShow) => ads.FillBanner(adunits, count, isBottom, isAutoShow);

    /// <summary>
    /// Goes to the same FillBanner as iB, so the show, hide and remove methods below serve both.
    /// </summary>
    public void iBNav(string[] adunits, int count, int isBottom, int isAutoShow) => ads.FillBanner(adunits, count, isBottom, isAutoShow);

    public int iSFB() => ads.BannerFilled();

    public void shB() => ads.ShowBanner();

    public void hdB() => ads.HideBanner();

    public void rvB() => ads.RemoveBanner();

    public int gBHPx() => DeviceAds.BannerHeight;

    // One test banner is shown for as long as it is up; there is nothing to refresh.
    public void sBrRsSc(int sec) => ArgumentOutOfRangeException.ThrowIfNegative(sec);

    // Desktop ads are ready at once, so no loading view is shown.
    public void sLdVT(string sText)
    {
    }

    public void iIWA(string[] adunits) => ads.Fill(AdSlot.Interstitial, adunits);

    public void iIG(string[] adunits) => ads.Fill(AdSlot.InterstitialGroup, adunits);

    public void iISG(string[] adunits) => ads.Fill(AdSlot.InterstitialSyncGroup, adunits);

    public int iCSIWA() => ads.CanShow(AdSlot.Interstitial);

    public int iCSIG() => ads.CanShow(AdSlot.InterstitialGroup);

    /// <summary>
    /// Readiness goes by slot alone: the placement is not used, and the answer is that of the
    /// overload without it.
    /// </summary>
    public int iCSIG(string placement) => ads.CanShow(AdSlot.InterstitialGroup);

    public int iCSISG() => ads.CanShow(AdSlot.InterstitialSyncGroup);

    /// <summary>
    /// The interval is in seconds and is passed on unchecked; the same number should go to shIWAI,
    /// which makes its own call with it.
    /// </summary>
    public int iCSIWAI(int nIntervalSec) => ads.CanShowAfter(AdSlot.Interstitial, nIntervalSec);

    public int iCSIGI(int nIntervalSec) => ads.CanShowAfter(AdSlot.InterstitialGroup, nIntervalSec);

    public int iCSIGI(int nIntervalSec, string placement) => ads.CanShowAfter(AdSlot.InterstitialGroup, nIntervalSec);

    public int iCSISGI(int nIntervalSec) => ads.CanShowAfter(AdSlot.InterstitialSyncGroup, nIntervalSec);

    public string shIWA() => ads.ShowInterstitial(AdSlot.Interstitial);

    public string shIG() => ads.ShowInterstitial(AdSlot.InterstitialGroup);

    /// <summary>
    /// The placement is dropped here, while shRVG(string) passes its placement on to ads.
    /// </summary>
    public string shIG(string placement) => ads.ShowInterstitial(AdSlot.InterstitialGroup);

    public string shISG() => ads.ShowInterstitial(AdSlot.InterstitialSyncGroup);

    public string shIWAI(int nIntervalSec) => ads.ShowInterstitial(AdSlot.Interstitial, nIntervalSec);

    public string shIGI(int nIntervalSec) => ads.ShowInterstitial(AdSlot.InterstitialGroup, nIntervalSec);

    public string shIGI(int nIntervalSec, string placement) => ads.ShowInterstitial(AdSlot.InterstitialGroup, nIntervalSec);

    public string shISGI(int nIntervalSec) => ads.ShowInterstitial(AdSlot.InterstitialSyncGroup, nIntervalSec);

    /// <summary>
    /// Takes no slot, so one index serves the three interstitial families.
    /// </summary>
    public int gIIx() => ads.InterstitialIndex();

    public void iRVWA(string[] adunits) => ads.Fill(AdSlot.RewardVideo, adunits);

    public void iRVG(string[] adunits) => ads.Fill(AdSlot.RewardVideoGroup, adunits);

    public void iRVSG(string[] adunits) => ads.Fill(AdSlot.RewardVideoSyncGroup, adunits);

    /// <summary>Whether any reward video is ready.</summary>
    public int isRVHP() => Math.Max(ads.CanShow(AdSlot.RewardVideo), Math.Max(ads.CanShow(AdSlot.RewardVideoGroup), ads.CanShow(AdSlot.RewardVideoSyncGroup)));

    /// <summary>
    /// Answers for this slot only. isRVHP takes the largest of the three reward answers, so 0, 0
    /// and 1 give 1 there while this method still gives 0.
    /// </summary>
    public int iCSRVWA() => ads.CanShow(AdSlot.RewardVideo);

    public int iCSRVG() => ads.CanShow(AdSlot.RewardVideoGroup);

    public int iCSRVG(string placement) => ads.CanShow(AdSlot.RewardVideoGroup);

    public int iCSRVSG() => ads.CanShow(AdSlot.RewardVideoSyncGroup);

    /// <summary>
    /// Null stands for "no placement named"; of the reward methods, only shRVG(string) has a name
    /// to give.
    /// </summary>
    public void shRVWA() => ads.ShowReward(AdSlot.RewardVideo, null);

    public void shRVG() => ads.ShowReward(AdSlot.RewardVideoGroup, null);

    public void shRVG(string placement) => ads.ShowReward(AdSlot.RewardVideoGroup, placement);

    public void shRVSG() => ads.ShowReward(AdSlot.RewardVideoSyncGroup, null);

    public void iNA(string strAdunit, int nWidthPixel, int nHeightPixel, float fScale) => ads.FillNative(strAdunit, nWidthPixel, nHeightPixel, fScale);

    public int iNACS() => ads.CanShowNative();

    public void sNA() => ads.ShowNative();

    public void hNA() => ads.HideNative();

    /// <summary>
    /// The same path as hARNAI with an interval of 0 seconds.
    /// </summary>
    public void hARNA() => ads.HideAndRefreshNative(0);

    public void hARNAI(int nIntervalSec) => ads.HideAndRefreshNative(nIntervalSec);

    public void itLlV(string strPath, int nWidth, int nHeight) => ads.SetUpLocalVideo(strPath, nWidth, nHeight);

    public int iScLV() => ads.LocalVideoReady();

    public void swLV() => ads.ShowLocalVideo();

    /// <summary>
    /// The channel is taken from the method's own name, so renaming the method also changes what is
    /// written to the log. The placement goes in the event field without a check: a null name is
    /// logged as an empty event and does not throw, unlike the named events that go through Event.
    /// </summary>
    public void rhPmtBr(string name) => analytics.Append(nameof(rhPmtBr), name, null);

    public void rhPmtIl(string name) => analytics.Append(nameof(rhPmtIl), name, null);

    public void rhPmtReo(string name) => analytics.Append(nameof(rhPmtReo), name, null);

    public void trPmtInl(string name) => analytics.Append(nameof(trPmtInl), name, null);

    public void trPmtReo(string name) => analytics.Append(nameof(trPmtReo), name, null);

    // Test ads earn nothing.
    public double getAsDcEp(int kind, int day) => 0;

    public double getFsLddAPe(int adFormat) => 0;

    /// <summary>
    /// The amount is text here, so zero is "0" and not an empty string, which a caller could not
    /// parse as a number.
    /// </summary>
    public string getAsDyRee(int day) => "0";

    public int isTestTmp() => 1;

    /// <summary>
    /// Null and empty both throw; a text of blanks only passes.
    /// </summary>
    private static void RequireText(string? value) => ArgumentException.ThrowIfNullOrEmpty(value);
}
