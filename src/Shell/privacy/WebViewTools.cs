using Engine;

namespace PrivacyWebViewTools;

/// <summary>
/// Opens the game's privacy page in the device's web view and runs the page's messages: each command goes to
/// the handler registered under its name. Deletion of the player's data and the feedback mail are built in.
/// </summary>
public partial class WebViewTools : Component
{
    private string _gamePlatform = "windows";
    private static WebViewTools? _webViewTools;
    private ViewTools? viewTools;

    // Shared by every instance and kept for the process: handlers outlive the component that registered them.
    private static readonly Dictionary<string, Action<string?>> _jsActionsDic = new(StringComparer.Ordinal);

    public const string OPEN_WEB_STATE = "OpenWebSate";
    public const string DELETE_PLAYER_DATA = "DeletePlayerData";
    public const string OPEN_EMAIL = "OpenEmail";

    private bool inQuit;

    private const string WrongMessage = "WebViewTools：Wrong JS Msg [{0}]";

    private static readonly Dictionary<string, string> ReceiverLogPrefixes = new(StringComparer.Ordinal)
    {
        [OPEN_WEB_STATE] = "WebViewTools:open web state:",
        [DELETE_PLAYER_DATA] = "WebViewTools:Delete Player Data:",
        [OPEN_EMAIL] = "WebViewTools:openEmail:",
    };

    /// <summary>The most recently created component, even when it has been destroyed since.</summary>
    public static WebViewTools? GetInstance() => _webViewTools;

    /// <summary>Registers the handler of a command, replacing an earlier one of that name.</summary>
    public void RegistJsInterfaceAction(string interfaceName, Action<string?> action) => _jsActionsDic[interfaceName] = action;

    /// <summary>Passes the page's settings to the web view; before the component has started there is none, and nothing happens.</summary>
    public void OpenPrivacyWeb(string path, string isGdpr, string language, string privacyUrl) =>
        viewTools?.OpenPrivacyWeb(path, isGdpr, language, privacyUrl);

    /// <summary>A page message: "command" or "command?argument". Nothing a handler raises leaves here.</summary>
    public void OnJsCall(string? msg)
    {
        Log.Info("WebViewTools:js call kelvo: " + msg);
        try
        {
            var message = JsMessage.Parse(msg!);
            if (_jsActionsDic.TryGetValue(message.Command, out var action))
            {
                action(message.Argument);
            }
        }
        catch (Exception)
        {
            Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, WrongMessage, msg));
        }
    }

    public void OpenWebSate(string? msg) => Receive(OPEN_WEB_STATE, msg);

    public void DeletePlayerData(string? msg) => Receive(DELETE_PLAYER_DATA, msg);

    public void OpenEmail(string? msg) => Receive(OPEN_EMAIL, msg);

    /// <summary>Forgets the handlers and the last component, for a new launch in the same process.</summary>
    internal static void Reset()
    {
        _jsActionsDic.Clear();
        _webViewTools = null;
    }

    /// <summary>A direct receiver: the whole text to the handler of that name, then the log line; a handler's error is not caught.</summary>
    internal static void Receive(string name, string? msg)
    {
        if (_jsActionsDic.TryGetValue(name, out var action))
        {
            action(msg);
        }

        Log.Info(ReceiverLogPrefixes[name] + msg);
    }

    protected override void OnCreate()
    {
        _gamePlatform = "android";
        _webViewTools = this;
    }

    protected override void OnStart()
    {
        viewTools = new AndroidViewTools(SceneObject.Path);
        RegistJsInterfaceAction(DELETE_PLAYER_DATA, _ => DeletePlayerDataFlow());
        RegistJsInterfaceAction(OPEN_EMAIL, _ => SendPeivacyEmail());
    }
}
