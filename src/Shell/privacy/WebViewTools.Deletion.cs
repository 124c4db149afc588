using Engine;
using MyCloudSync;
using QUORVEX.Tools.Wrapper;

namespace PrivacyWebViewTools;

/// <summary>Deleting all of the player's data on request, and the privacy feedback mail.</summary>
public partial class WebViewTools
{
    private const string CloudFileName = "userdata.dat";
    private const string DistinctIdKey = "id_cs_TGADistinctID";

    /// <summary>
    /// Erases the player's data on the device and in the cloud, then quits. Offline, or while a deletion is
    /// under way, the request is dropped; a failing step keeps the application running so the player may ask again.
    /// </summary>
    private void DeletePlayerDataFlow()
    {
        if (QVSDK.isNetworkConnected() != 1 || inQuit)
        {
            return;
        }

        inQuit = true;
        try
        {
            UserFileData.GetInstance().DeleteFile();
            DeleteAllData();
            Application.Quit(QuitCause.DataDeleted);
        }
        catch (Exception e)
        {
            inQuit = false;
            Log.Warning("WebViewTools: the player data deletion stopped (" + e.Message + "); the application keeps running and the player may ask again.");
        }
    }

    /// <summary>The cloud copy, the SDK's data, a new analytics identity and the social sign-ins.</summary>
    public void DeleteAllData()
    {
        QVSDK.DeleteFirebaseFile(CS_ConfigTable.cs_gameName, CloudFileName);
        QVSDK.clearQVSDKAllData();
        var newId = DistinctIdRule.Next(QVSDK.getTGADistinctID());
        UserFileData.GetInstance().SetStringForKey(DistinctIdKey, newId);
        QVSDK.setTGADistinctID(newId);
        if (QVSDK.isFacebookAlreadyLogin())
        {
            QVSDK.logoutFacebook();
        }

        if (QVSDK.isGoogleAlreadyLogin())
        {
            QVSDK.logoutGoogle();
        }
    }

    /// <summary>Opens a mail to the privacy contact with the device's description and a subject naming the platform and version.</summary>
    public void SendPeivacyEmail()
    {
        var body = QVSDK.getEmailBody();
        var subject = "Numbrook_" + _gamePlatform + "_" + QVSDK.getVersionName() + "_PrivacyFeedBack";
        QVSDK.emailTo(body, PrivacySettings.PrivacyContactAddress, subject);
    }
}
