using Engine;
using Engine.Android;
using NativeSdk.Classes;
using TestSupport;

namespace NativeSdk.Tests.Support;

/// <summary>
/// A fresh host with the desktop device registered, headless and stepped with a fixed clock, and scene objects
/// that receive the device's events: code N goes to the object "events/N".
/// </summary>
public sealed class DeviceRun : IDisposable
{
    public const float Frame = 0.25f;

    public DeviceRun(Func<DeviceProfile, DeviceProfile>? adjust = null, string platform = "Android")
    {
        Host = new TestHost(platform);
        Log = new LogCapture();
        var profile = new DeviceProfile
        {
            StorageDirectory = Host.DataPath,
            CloudDirectory = Path.Combine(Host.Root, "cloud"),
            PhotoAlbumDirectory = Path.Combine(Host.Root, "album"),
            NetworkConnected = true,
            PlayerName = "Ann",
        };
        Profile = adjust?.Invoke(profile) ?? profile;
        DesktopDevice.Register(Profile);
        Sdk = new AndroidJavaClass(QvsdkClass.ClassName);
    }

    public TestHost Host { get; }

    public LogCapture Log { get; }

    public DeviceProfile Profile { get; }

    /// <summary>The main class through the bridge, as the facade reaches it.</summary>
    public AndroidJavaClass Sdk { get; }

    /// <summary>The events received so far, as "code text".</summary>
    public List<string> Received { get; } = [];

    public string CloudFolder => Profile.CloudDirectory!;

    /// <summary>Registers receivers for the codes with the class (the main class unless given).</summary>
    public void Listen(params int[] codes) => Listen(Sdk, "sbUCBFns", codes);

    public void Listen(AndroidJavaClass sdkClass, string subscribe, params int[] codes)
    {
        var root = SceneObject.Find("events") ?? new SceneObject("events");
        foreach (var code in codes)
        {
            var receiver = new SceneObject(code.ToString(System.Globalization.CultureInfo.InvariantCulture));
            receiver.SetParent(root);
            receiver.AddComponent<EventRecorder>().Received = Received;
            sdkClass.CallStatic(subscribe, code, "events/" + receiver.Name, nameof(EventRecorder.OnEvent));
        }
    }

    public static void Step(int frames = 1) => TestHost.Step(frames, Frame);

    /// <summary>Steps frames until the device has delivered what it raised.</summary>
    public static void StepFor(float seconds) => Step((int)Math.Ceiling(seconds / Frame) + 2);

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>A receiver of the device's events; its object's name is the event code.</summary>
public sealed class EventRecorder : Component
{
    public List<string> Received { get; set; } = [];

    public void OnEvent(string text) => Received.Add($"{SceneObject.Name} {text}".TrimEnd());
}
