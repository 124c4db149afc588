using Engine.Android;
using NativeSdk.Privacy;
using NativeSdk.Social;

namespace NativeSdk.Classes;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>
/// An instance of the privacy page class, "com.quorvex.privacywebtools.WebViewTools": it opens the page with the
/// host's opener, shows it as a panel whose buttons send the page's messages, and tells the registered scene
/// object the page's state. Only the object registered last receives anything.
/// </summary>
public sealed class WebViewToolsObject
{
    public const string ClassName = "com.quorvex.privacywebtools.WebViewTools";
    public const string OpenState = "open";
    private const string OpenStateReceiver = "OpenWebSate";

    private readonly Links links;
    private readonly PrivacyPage page;
    private volatile string? receiverPath;

    internal WebViewToolsObject(DeviceProfile profile)
    {
        links = new Links(profile);
        page = new PrivacyPage(profile, links);
    }

    public void registCallBackGameObjectName(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        receiverPath = path;
    }

    public void openPrivacyWeb(string path, string isGdpr, string language, string privacyUrl)
    {
        links.Open(privacyUrl);
        page.Show(privacyUrl, language ?? string.Empty, Send);
        Send(OpenStateReceiver, OpenState);
    }

    private void Send(string receiver, string message)
    {
        if (receiverPath is { } path)
        {
            AndroidBridge.SendMessage(path, receiver, message);
        }
    }
}
