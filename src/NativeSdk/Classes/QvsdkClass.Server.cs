/*
 * Answers remote configuration from the device profile and hands the rest to two helpers: cloud
 * for files, service for scores, boards, own values and the activity. Most of these calls return
 * nothing to their caller. The information box needs neither helper, as its methods raise their
 * event at once, before they return. Queries for features the desktop lacks give an empty string
 * or 0, so callers need no null check.
 */
using System.Globalization;
using NativeSdk.Events;

namespace NativeSdk.Classes;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>Remote configuration from the device's settings; cloud files, boards, scores and the activity on the local service.</summary>
public sealed partial class QvsdkClass
{
    /// <summary>
    /// A null key is looked up as the empty string, because a dictionary does not take null; a key
    /// that is not set gives an empty string.
    /// </summary>
    public string getFiCS(string strKey) => profile.RemoteConfig.GetValueOrDefault(strKey ?? string.Empty, string.Empty);

    /// <summary>
    /// Built on getFiCS, so a missing key, text that is no whole number and a number too large for
    /// a long all give 0. "42" gives 42 and "1.5" gives 0; a caller cannot tell a stored 0 from a
    /// failure. The invariant culture keeps the result the same in each system language.
    /// </summary>
    public long getFiCL(string strKey) =>
        long.TryParse(getFiCS(strKey), NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0;

    // No test groups run on the desktop.
    public string gFiTV1(int nIndex) => string.Empty;

    public string gFiTV2(int nIndex) => string.Empty;

    public string gFiTGId() => string.Empty;

    public string gFiTTId() => string.Empty;

    public string gtFiRkI() => string.Empty;

    public string gtFiDBD(string strUrl) => string.Empty;

    public void smFiS(string strGame, int nScore) => service.SubmitGameScore(strGame, nScore);

    public void gtFiS(string strGame) => service.GetGameScores(strGame);

    public void gtFiSBFBUI(string strGame, string strID) => service.GetGameScoreOf(strGame, strID);

    // The desktop's information box never changes.
    public void gtFiIbV(string strGame) => events.Raise(EventCodes.InfoboxNeedUpdate, "0");

    /// <summary>
    /// Raised without any attempt to fetch a box, so the caller hears of the failure within the
    /// call.
    /// </summary>
    public void gtFiIbU(string strGame, string strLanguage) => events.Raise(EventCodes.InfoboxUpdateFailed);

    /// <summary>
    /// Agrees with the "0" that gtFiIbV raises; change the two together.
    /// </summary>
    public int gIbVe() => 0;

    public void ulFiF(string strGameName, string strFilePath, string strMetaDataKeys) => cloud.Upload(strGameName, strFilePath, strMetaDataKeys);

    /// <summary>
    /// Same upload as ulFiF: this variant gets no different treatment.
    /// </summary>
    public void fUlFiF(string strGameName, string strFilePath, string strMetaDataKeys) => cloud.Upload(strGameName, strFilePath, strMetaDataKeys);

    public void ulFiEF(string strGameName, string strFilePath) => cloud.UploadException(strGameName, strFilePath);

    public void dlFiF(string strGameName, string strFileName, string strFileTmp) => cloud.Download(strGameName, strFileName, strFileTmp);

    public void fDlFiF(string strGameName, string strFileName, string strFileTmp) => cloud.Download(strGameName, strFileName, strFileTmp);

    public void deFiFe(string strGameName, string strFileName) => cloud.Delete(strGameName, strFileName);

    // The game tells the SDK that it has taken the downloaded copy in; the desktop store keeps no lock to release.
    public void sFiRpDC()
    {
    }

    /// <summary>
    /// The key list is not used; the lookup goes by game and file name alone.
    /// </summary>
    public void gtFiMD(string strGameName, string strFileName, string strMetaDataKeys) => cloud.Metadata(strGameName, strFileName);

    // Downloads finish within their call; there is never one to cancel.
    public int clDlFiF() => 0;

    public void iNDlFiF(string strGameName, string strFileName) => cloud.IsNeedDownload(strGameName, strFileName);

    // One local store serves every sync type and bucket.
    public void setSyncType(int type)
    {
    }

    public void setAWSMa(string sFullPath, int nCode)
    {
    }

    public void gOVs(string[] fields) => service.GetOwnValues(fields);

    public void sOVs(string jsonData) => service.SetOwnValues(jsonData);

    public void sQVLBSs(int score) => service.SetBoardScore(score);

    /// <summary>
    /// The three board methods share GetBoard, and the event code passed first tells it which board
    /// is meant.
    /// </summary>
    public void gQVGLBd(string[] fields, int limit) => service.GetBoard(EventCodes.GlobalLeaderBoard, fields, limit);

    public void gQVLLBd(string[] fields, int limit) => service.GetBoard(EventCodes.LocalLeaderBoard, fields, limit);

    /// <summary>
    /// Only this board passes a friend list; the other two leave that argument out.
    /// </summary>
    public void gQVFLBd(string[] fields, int limit, string[] friendList) => service.GetBoard(EventCodes.FriendsLeaderBoard, fields, limit, friendList);

    public void CmRd() => service.ClaimReward();

    public void GATAR() => service.GetActiveTimeAndRank();

    public void JAc(string jsonData) => service.JoinActive(jsonData);

    public void AUdSc(string gameType, int score) => service.UploadActiveScore(gameType, score);

    public void AMdPy(string jsonData) => service.ModifyActiveProperty(jsonData);

    public void URdm(string redeemid) => service.Redeem(redeemid);
}
