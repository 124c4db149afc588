/*
 * Carries requests for remote configuration, stored files, scores, leader boards and activities to
 * the native SDK. Configuration values are asked for and returned at once through Ask, while most
 * other requests go through Send and return nothing. Answers to those come as events, so the
 * matching receiver should be registered before the request is made; the registration methods of
 * this class do that. No result is cached on this side.
 */
namespace QUORVEX.Tools.Wrapper;

/// <summary>Server-side services: remote configuration, database, scores, information box, cloud files, leader boards, activities.</summary>
public static partial class QVSDK
{
    public static string getFireBaseCfgString(string strKey) => Ask<string>("getFiCS", [strKey]);

    public static long getFireBaseCfgLong(string strKey) => Ask<long>("getFiCL", [strKey]);

    public static string getFirebaseTestVaule1(int nIndex) => Ask<string>("gFiTV1", [nIndex]);

    public static string getFirebaseTestVaule2(int nIndex) => Ask<string>("gFiTV2", [nIndex]);

    public static string getFirebaseTestGroupID() => Ask<string>("gFiTGId", []);

    public static string getFirebaseTestTestID() => Ask<string>("gFiTTId", []);

    public static string getFirebaseRankID() => Ask<string>("gtFiRkI", []);

    public static string getFireBaseDBData(string strUrl) => Ask<string>("gtFiDBD", [strUrl]);

    public static void submitFireBaseScore(string strGame, int nScore) => Send("smFiS", [strGame, nScore]);

    /// <summary>
    /// Returns void in spite of its name: the scores or the failure go to the receivers registered
    /// with setFireBaseGetScoresCallBack.
    /// </summary>
    public static void getFireBaseScores(string strGame) => Send("gtFiS", [strGame]);

    public static void getFireBaseScoreByFBUserID(string strGame, string strID) => Send("gtFiSBFBUI", [strGame, strID]);

    public static void getFireBaseInfoboxVersion(string strGame) => Send("gtFiIbV", [strGame]);

    public static void getFireBaseInfoboxUpdate(string strGame, string strLanguage) => Send("gtFiIbU", [strGame, strLanguage]);

    public static int getInfoboxVersion() => Ask<int>("gIbVe", []);

    public static void uploadFirebaseFile(string strGameName, string strFilePath, string strMetaDataKeys) => Send("ulFiF", [strGameName, strFilePath, strMetaDataKeys]);

    /// <summary>
    /// Differs from uploadFirebaseFile only in the code; the arguments and their order are the
    /// same, so any forcing happens on the native side.
    /// </summary>
    public static void forceUploadFirebaseFile(string strGameName, string strFilePath, string strMetaDataKeys) => Send("fUlFiF", [strGameName, strFilePath, strMetaDataKeys]);

    public static void uploadFirebaseExceptionFile(string strGameName, string strFilePath) => Send("ulFiEF", [strGameName, strFilePath]);

    public static void downloadFirebaseFile(string strGameName, string strFileName, string strFileTmp) => Send("dlFiF", [strGameName, strFileName, strFileTmp]);

    /// <summary>
    /// Takes the same three texts as downloadFirebaseFile under another code. The success and
    /// failure events are registered through setFireBaseDownloadFileCallBack.
    /// </summary>
    public static void forceDownloadFirebaseFile(string strGameName, string strFileName, string strFileTmp) => Send("fDlFiF", [strGameName, strFileName, strFileTmp]);

    public static void DeleteFirebaseFile(string strGameName, string strFileName) => Send("deFiFe", [strGameName, strFileName]);

    public static void setFirebaseReplaceDataComplete() => Send("sFiRpDC", []);

    public static void getFirebaseMetaData(string strGameName, string strFileName, string strMetaDataKeys) => Send("gtFiMD", [strGameName, strFileName, strMetaDataKeys]);

    /// <summary>
    /// Asks instead of sending, so the native int comes back to the caller directly and not through
    /// a receiver.
    /// </summary>
    public static int cancelDownloadFirebaseFile() => Ask<int>("clDlFiF", []);

    /// <summary>
    /// The question is answered later through the receiver set by
    /// setFireBaseIsNeedDownloadFileCallBack, so nothing can be tested right after this call.
    /// </summary>
    public static void isNeedDownloadFirebaseFile(string strGameName, string strFileName) => Send("iNDlFiF", [strGameName, strFileName]);

    public static void setSyncType(int type) => Send("setSyncType", [type]);

    public static void setAWSMaBucketFilePath(string sFullPath, int nCode) => Send("setAWSMa", [sFullPath, nCode]);

    /// <summary>
    /// The whole array is the single argument; its length goes with it, and count is not forwarded.
    /// </summary>
    public static void getOwnValues(string[] fields, int count) => Send("gOVs", [fields]);

    public static void setOwnValues(string jsonData) => Send("sOVs", [jsonData]);

    public static void setQVLeaderBoardScores(int score) => Send("sQVLBSs", [score]);

    public static void getQVGlobalLeaderBoard(string[] fields, int count, int limit) => Send("gQVGLBd", [fields, limit]);

    public static void getQVLocalLeaderBoard(string[] fields, int count, int limit) => Send("gQVLLBd", [fields, limit]);

    /// <summary>
    /// Five parameters become three arguments: fields, limit and friendList. With 4 fields, a limit
    /// of 50 and 10 friends, the native method receives an array of 4, the number 50 and an array
    /// of 10; neither count is sent.
    /// </summary>
    public static void getQVFriendsLeaderBoard(string[] fields, int count, int limit, string[] friendList, int friendCount) => Send("gQVFLBd", [fields, limit, friendList]);

    public static void ClaimReward() => Send("CmRd", []);

    public static void GetActiveTimeAndRank() => Send("GATAR", []);

    public static void JoinActive(string jsonData) => Send("JAc", [jsonData]);

    public static void ActiveUploadScore(string gameType, int score) => Send("AUdSc", [gameType, score]);

    public static void ActiveModifyProperty(string jsonData) => Send("AMdPy", [jsonData]);

    public static void UseRedeem(string redeemid) => Send("URdm", [redeemid]);
}
