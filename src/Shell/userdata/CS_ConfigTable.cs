using QUORVEX.Tools.Wrapper;

namespace MyCloudSync;

/// <summary>The cloud synchronisation's file names, game name and sign-in settings.</summary>
public static class CS_ConfigTable
{
    public const string cs_fileName = "userdata.dat";
    public const string cs_fileNameTmp = "userdataSeverTmp.dat";
    public const string cs_fileNameBackUp = "userdataBackUp.dat";

    public const string DefaultGameName = "numbrook";

    /// <summary>
    /// The game's name in the cloud store; a setting, the one the player data deletion and the exception
    /// uploads use too, so a deletion removes the copy the store made.
    /// </summary>
    public static string cs_gameName = DefaultGameName;

    public const string cs_serverDataAndroid = "cloud_open_android";
    public const string cs_serverDataIos = "cloud_open_ios";
    public const int cs_gameVersion = 1;

    public static string cs_googleClientID_Andrid = string.Empty;

    /// <summary>The Google sign-in OAuth client identifier on iOS; a setting.</summary>
    public static string cs_googleClientID_IOS = "408261973125-k3v9q2m7x1c8n4b6t0z5r2w8y7h3j1pd.apps.googleusercontent.com";

    public static string GetGoogleClientID() => cs_googleClientID_Andrid;

    internal static void Reset() => cs_gameName = DefaultGameName;

    /// <summary>The live data file.</summary>
    public static string GetCloudSyncFilePath() => QVSDK.GetInternalPath() + "/" + cs_fileName;

    /// <summary>Where a downloaded cloud copy waits.</summary>
    public static string GetCloudSyncTempFilePath() => QVSDK.GetInternalPath() + "/" + cs_fileNameTmp;

    /// <summary>Where the live file goes when a cloud copy replaces it.</summary>
    public static string GetCloudSyncBackUpFilePath() => QVSDK.GetInternalPath() + "/" + cs_fileNameBackUp;
}
