using System.Text.Json;
using Engine;
using CDNConfig;
using Engine.UI;
using GameFrameWork;
using NativeSdk;
using QUORVEX;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>
/// A launch on the desktop device: a fresh host, the device's SDK class, packaged assets holding the
/// scrambled game and the metadata images, and the launch scene's two objects.
/// </summary>
public sealed class LaunchFixture : IDisposable
{
    public LaunchFixture(SystemLanguage language = SystemLanguage.English)
    {
        Host = new TestHost(language: language);
        Log = new LogCapture();
        StartShell();
        Directory.CreateDirectory(ShellRecords);

        GameImage = Fixture("GameMain");
        PackagedFile = HotUpdateManager.Encrypt(GameImage, true);
        File.WriteAllBytes(Path.Combine(Host.AssetsPath, "GameMain_2.dll.bytes"), PackagedFile);
        var runtimeDir = Path.GetDirectoryName(typeof(object).Assembly.Location)!;
        foreach (var name in new[] { "mscorlib.dll", "System.dll", "System.Core.dll", "System.Text.Json.dll" })
        {
            File.Copy(Path.Combine(runtimeDir, name), Path.Combine(Host.AssetsPath, name + ".bytes"));
        }

        File.Copy(typeof(Engine.Log).Assembly.Location, Path.Combine(Host.AssetsPath, "Engine.dll.bytes"));
    }

    public TestHost Host { get; }

    /// <summary>What the current launch logged.</summary>
    public LogCapture Log { get; private set; }

    /// <summary>The private storage directory the device reports.</summary>
    public string Storage => Host.DataPath;

    /// <summary>The shell's own records, beside the private storage.</summary>
    public string ShellRecords => Storage + "-shell";

    /// <summary>The releases this device remembers as bad.</summary>
    public BadReleases BadReleases => new(Path.Combine(ShellRecords, BadReleases.FileName));

    /// <summary>The game's plain image.</summary>
    public byte[] GameImage { get; }

    /// <summary>The game as packaged: scrambled.</summary>
    public byte[] PackagedFile { get; }

    public string PackagedFingerprint => HotUpdateManager.GetSHA(PackagedFile);

    public string StoredFile => Path.Combine(Storage, "Release_GameMain.dll.bytes");

    public string StoredKey => Path.Combine(Storage, "QVHOT_Release_GameMain");

    public string NextUseFile => Path.Combine(Storage, "Release_BackUp_GameMain.dll.bytes");

    public string NextUseKey => Path.Combine(Storage, "QVHOT_Back_Release_GameMain");

    /// <summary>The next launch on the same device: a new host run over the same folders, the shell's state forgotten.</summary>
    public void Relaunch()
    {
        Host.Start();
        Log.Dispose();
        Log = new LogCapture();
        StartShell();
    }

    /// <summary>The launch's download service, created up front with no waits between its automatic retries.</summary>
    public DownloadManager Downloads { get; private set; } = null!;

    /// <summary>
    /// The shell as a fresh launch has it, on a device with no network: the CDN and the configuration
    /// service are loopback ports nobody listens on, unless a test serves them.
    /// </summary>
    private void StartShell()
    {
        ShellState.Reset();
        RegisterDevice("test-device");
        HotUpdateInfo.CdnBaseUrl = "http://127.0.0.1:" + LoopbackHttpServer.FreePort();
        CDNConfigHelper.ServerUrlCloudFront = "http://127.0.0.1:" + LoopbackHttpServer.FreePort();
        Downloads = DownloadManager.GetInstance();
        Downloads.RetryDelay = TimeSpan.Zero;
        KelvoWebRequestHelperV2.GetInstance().RetryDelay = TimeSpan.Zero;
    }

    public void RegisterDevice(string deviceId) =>
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = Storage, DeviceId = deviceId });

    /// <summary>The launch scene: "HotFixCheck" with a progress text (hidden until the pipeline starts) and "HotUpdateLauncher".</summary>
    public HotFixCheck BuildScene(bool logo = false, bool withText = true, bool withRealShow = true)
    {
        var check = new SceneObject("HotFixCheck").AddComponent<HotFixCheck>();
        new SceneObject("HotUpdateLauncher").AddComponent<HotUpdateLauncher>();
        if (withText)
        {
            var text = new SceneObject("ProgressText").AddComponent<Text>();
            text.SceneObject.SetActive(false);
            check.des = text;
        }

        if (logo)
        {
            check.quorvexImage = new SceneObject("Logo");
            check.quorvexImage.SetActive(false);
        }

        if (withRealShow)
        {
            check.realShow = new SceneObject("RealShow");
            check.realShow.SetActive(false);
        }

        return check;
    }

    /// <summary>Steps frames until the game's entry method has run.</summary>
    public void RunUntilGameStarted() => TestHost.StepUntil(() => GameStarted);

    public bool GameStarted => Log.Messages(LogType.Info).Any(m => m.StartsWith("GameMain started, content version ", StringComparison.Ordinal));

    public DllVersion GameRecord => HotUpdateManager.Instance.hotUpdateDlls.Single();

    /// <summary>Writes a stored copy and the key file that vouches for it.</summary>
    public void WriteStoredCopy(byte[] scrambled, string? keyText = null)
    {
        File.WriteAllBytes(StoredFile, scrambled);
        File.WriteAllText(StoredKey, keyText ?? "2|" + HotUpdateManager.GetSHA(scrambled));
    }

    /// <summary>The plain image of a fixture assembly: "GameMain" or one of the releases that do not start.</summary>
    public static byte[] Fixture(string assemblyName) =>
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "fixtures", assemblyName + ".dll"));

    public IReadOnlyList<AnalyticsEvent> Events()
    {
        var path = Path.Combine(Storage, "analytics.jsonl");
        return File.Exists(path)
            ? File.ReadAllLines(path).Select(line => JsonSerializer.Deserialize<AnalyticsEvent>(line)!).ToList()
            : [];
    }

    /// <summary>The events as sent once: each goes to two channels, this is the first one's record.</summary>
    public IReadOnlyList<AnalyticsEvent> Sent() => [.. Events().Where(e => e.Channel == "TGE")];

    public void Dispose()
    {
        // Ends this launch's watchers too, so none outlives the test.
        ShellState.Reset();
        Log.Dispose();
        Host.Dispose();
    }

    public sealed record AnalyticsEvent(
        [property: System.Text.Json.Serialization.JsonPropertyName("channel")] string Channel,
        [property: System.Text.Json.Serialization.JsonPropertyName("event")] string Event,
        [property: System.Text.Json.Serialization.JsonPropertyName("properties")] string Properties)
    {
        /// <summary>The event's properties by name; none when it was sent without.</summary>
        public Dictionary<string, string> Values() =>
            Properties.Length == 0 ? [] : JsonSerializer.Deserialize<Dictionary<string, string>>(Properties)!;
    }
}
