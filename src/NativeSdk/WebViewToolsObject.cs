using Engine.Android;
using NativeSdk.Social;

namespace NativeSdk;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>
/// An instance of the privacy page class, "com.quorvex.privacywebtools.WebViewTools": it opens the page with the
/// host's opener and tells the registered scene object that the page is open.
/// </summary>
public sealed class WebViewToolsObject
{
    public const string ClassName = "com.quorvex.privacywebtools.WebViewTools";
    public const string OpenState = "open";
    private const string OpenStateReceiver = "OpenWebSate";

    private readonly Links links;
    private string? receiverPath;

    internal WebViewToolsObject(DeviceProfile profile) => links = new Links(profile);

    public void registCallBackGameObjectName(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        receiverPath = path;
    }

    public void openPrivacyWeb(string path, string isGdpr, string language, string privacyUrl)
    {
        links.Open(privacyUrl);
        if (receiverPath is not null)
        {
            AndroidBridge.SendMessage(receiverPath, OpenStateReceiver, OpenState);
        }
    }
}
