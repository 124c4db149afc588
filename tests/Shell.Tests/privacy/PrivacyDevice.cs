using Engine;
using NativeSdk;
using PrivacyWebViewTools;
using QUORVEX;
using TestSupport;

namespace Shell.Tests.Privacy;

/// <summary>A fresh host on the desktop device, its main class watched, the shell's state forgotten before and after.</summary>
public sealed class PrivacyDevice : IDisposable
{
    public PrivacyDevice(Func<DeviceProfile, DeviceProfile>? adjust = null, string platform = "Android")
    {
        Host = new TestHost(platform);
        Log = new LogCapture();
        ShellState.Reset();
        var profile = new DeviceProfile
        {
            StorageDirectory = Host.DataPath,
            CloudDirectory = Path.Combine(Host.Root, "cloud"),
            NetworkConnected = true,
        };
        Profile = adjust?.Invoke(profile) ?? profile;
        DesktopDevice.Register(Profile);
        Sdk = platform == "Android" ? WatchedSdk.Install() : null!;
    }

    public TestHost Host { get; }

    public LogCapture Log { get; }

    public DeviceProfile Profile { get; }

    /// <summary>The watched main class; none off Android, where no class resolves.</summary>
    public WatchedSdk Sdk { get; }

    /// <summary>The information lines that begin with the prefix, in order.</summary>
    public IReadOnlyList<string> Lines(string prefix) => Log.Messages(LogType.Info).Where(m => m.StartsWith(prefix, StringComparison.Ordinal)).ToArray();

    /// <summary>A page component on the object at the path (made with its parents), started.</summary>
    public static WebViewTools AddPage(string path = "Privacy")
    {
        SceneObject? parent = null;
        foreach (var name in path.Split('/'))
        {
            var next = new SceneObject(name);
            next.SetParent(parent);
            parent = next;
        }

        var page = parent!.AddComponent<WebViewTools>();
        TestHost.Step();
        return page;
    }

    public void Dispose()
    {
        ShellState.Reset();
        Log.Dispose();
        Host.Dispose();
    }
}
