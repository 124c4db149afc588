namespace PrivacyWebViewTools;

/// <summary>The platform's web view that shows the privacy page.</summary>
public abstract class ViewTools
{
    public abstract void OpenPrivacyWeb(string path, string isGdpr, string language, string privacyUrl);
}
