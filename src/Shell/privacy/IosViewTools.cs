/*
 * Static callbacks pass their text unsplit to WebViewTools.Receive, which looks the handler up in
 * a process-wide table, so they need no instance of this class.
 */
namespace PrivacyWebViewTools;

/// <summary>The other platform's view: nothing to open here, but its callbacks reach the same handlers.</summary>
public class IosViewTools : ViewTools
{
    public IosViewTools(string path)
    {
    }

    public delegate void OpenWebState(string state);

    public delegate void DeletePlayerData(string msg);

    public delegate void OpenEmail(string msg);

    public static void CallbackOpenWebState(string state) => WebViewTools.Receive(WebViewTools.OPEN_WEB_STATE, state);

    /// <summary>
    /// The handler that WebViewTools registers in OnStart ignores msg and starts the deletion; with
    /// none registered, the call only writes a log line.
    /// </summary>
    public static void CallbackDeletePlayerData(string msg) => WebViewTools.Receive(WebViewTools.DELETE_PLAYER_DATA, msg);

    public static void CallbackOpenEmail(string msg) => WebViewTools.Receive(WebViewTools.OPEN_EMAIL, msg);

    public override void OpenPrivacyWeb(string path, string isGdpr, string language, string privacyUrl)
    {
    }

    public void SetCallBack()
    {
    }
}
