using NativeSdk.Ads;
using NativeSdk.Cloud;
using NativeSdk.Device;
using NativeSdk.Events;
using NativeSdk.Privacy;
using NativeSdk.Server;
using NativeSdk.Social;

namespace NativeSdk.Classes;

#pragma warning disable IDE1006 // method names are the Java class's own

/// <summary>
/// The native SDK's main class, "com.zhtk.sdk.base.QVSDK", on the desktop device. Its public methods are the
/// class's static methods, by name and signature; each hands its work to the part of the device that does it.
/// </summary>
public sealed partial class QvsdkClass
{
    public const string ClassName = "com.zhtk.sdk.base.QVSDK";

    private readonly DeviceProfile profile;
    private readonly DeviceIdentity identity;
    private readonly AnalyticsLog analytics;
    private readonly SdkReceivers events = new(EventCodes.Main);
    private readonly DeviceState state;
    private readonly DeviceFacts facts;
    private readonly DeviceAds ads;
    private readonly SocialAccounts accounts;
    private readonly Links links;
    private readonly CloudFolder cloud;
    private readonly LocalService service;
    private readonly NotificationSchedule notifications;
    private readonly DeviceClipboard clipboard;
    private readonly PhotoAlbum album;
    private readonly ConsentDialog consent;

    internal QvsdkClass(DeviceProfile profile)
    {
        this.profile = profile;
        identity = new DeviceIdentity(profile);
        analytics = new AnalyticsLog(profile);
        state = new DeviceState(profile);
        facts = new DeviceFacts(profile);
        ads = new DeviceAds(profile, events, () => facts.NetworkConnected);
        accounts = new SocialAccounts(profile, state, events, facts);
        links = new Links(profile);
        cloud = new CloudFolder(profile, state, events);
        service = new LocalService(profile, events, identity.Get);
        notifications = new NotificationSchedule(profile);
        clipboard = new DeviceClipboard(profile);
        album = new PhotoAlbum(profile, events);
        consent = new ConsentDialog(profile, events);
    }

    /// <summary>Registers the receiver of one kind of event: a method of a scene object, by the object's path.</summary>
    public void sbUCBFns(int code, string objectPath, string method) => events.Subscribe(code, objectPath, method);

    public string getSDKVersion() => profile.SdkVersion;
}
