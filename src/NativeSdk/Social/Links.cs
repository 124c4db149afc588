using Engine;

namespace NativeSdk.Social;

/// <summary>Pages and mails the device opens through the host's opener: store pages, social pages, mail links.</summary>
internal sealed class Links(DeviceProfile profile)
{
    public void Open(string? url)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(url);
        Application.OpenUrl(url);
    }

    /// <summary>The store page of a package; none means this application's.</summary>
    public string StoreUrl(string? packageName = null) =>
        "https://play.google.com/store/apps/details?id=" + Uri.EscapeDataString(string.IsNullOrEmpty(packageName) ? profile.PackageName : packageName);

    public void StorePage(string? packageName = null) => Open(StoreUrl(packageName));

    public void Page(string site, string? name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Open(site + Uri.EscapeDataString(name));
    }

    /// <summary>A mail link; a mail link cannot carry files, so the attachments' paths are listed at the end of the body.</summary>
    public void Mail(string? address, string? subject, string? body, params string?[] attachments)
    {
        var listed = attachments.Where(a => !string.IsNullOrEmpty(a)).Select(a => "\nAttachment: " + a);
        var text = (body ?? string.Empty) + string.Concat(listed);
        Open($"mailto:{Uri.EscapeDataString(address ?? string.Empty)}?subject={Uri.EscapeDataString(subject ?? string.Empty)}&body={Uri.EscapeDataString(text)}");
    }
}
