namespace NativeSdk;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>The native SDK's main class, "com.zhtk.sdk.base.QVSDK", on the desktop device.</summary>
public sealed class QvsdkClass
{
    public const string ClassName = "com.zhtk.sdk.base.QVSDK";

    private readonly DeviceProfile profile;
    private readonly DeviceIdentity identity;
    private readonly AnalyticsLog analytics;

    internal QvsdkClass(DeviceProfile profile)
    {
        this.profile = profile;
        identity = new DeviceIdentity(profile);
        analytics = new AnalyticsLog(profile);
    }

    /// <summary>The private storage directory.</summary>
    public string GInPth() => profile.StorageDirectory;

    /// <summary>The device id.</summary>
    public string gDID() => identity.Get();

    /// <summary>An analytics event on the first channel.</summary>
    public void TGE(string eventName, string properties) => analytics.Append("TGE", eventName, properties);

    /// <summary>An analytics event on the second channel.</summary>
    public void AoDE(string eventName, string properties) => analytics.Append("AoDE", eventName, properties);
}
