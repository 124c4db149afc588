using Engine.Android;

namespace PrivacyWebViewTools;

/// <summary>The privacy page class of the device: it sends the page's messages to the scene object it is given.</summary>
public class AndroidViewTools : ViewTools
{
    public const string ClassName = "com.quorvex.privacywebtools.WebViewTools";

    private readonly AndroidJavaObject _ajo;

    public AndroidViewTools(string path)
    {
        _ajo = new AndroidJavaObject(ClassName);
        _ajo.Call("registCallBackGameObjectName", path);
    }

    public override void OpenPrivacyWeb(string path, string isGdpr, string language, string privacyUrl) =>
        _ajo.Call("openPrivacyWeb", path, isGdpr, language, privacyUrl);
}
