using Engine;
using Xunit;

namespace TestSupport;

/// <summary>A fresh host on the test's thread, with its own temporary data and packaged-assets folders.</summary>
public sealed class TestHost : IDisposable
{
    public TestHost(string platform = "Android", SystemLanguage language = SystemLanguage.English)
    {
        Root = Directory.CreateTempSubdirectory("engine-test-").FullName;
        DataPath = Path.Combine(Root, "data");
        AssetsPath = Path.Combine(Root, "assets");
        Directory.CreateDirectory(AssetsPath);
        Start(platform, language);
    }

    public string Root { get; }

    public string DataPath { get; }

    public string AssetsPath { get; }

    public List<string> OpenedUrls { get; } = [];

    /// <summary>Starts the host again on the same folders, as the next launch would.</summary>
    public void Start(string platform = "Android", SystemLanguage language = SystemLanguage.English, LogCapture? log = null) =>
        EngineHost.Start(new HostOptions
        {
            Platform = platform,
            SystemLanguage = language,
            PersistentDataPath = DataPath,
            PackagedAssetsPath = AssetsPath,
            UrlOpener = OpenedUrls.Add,
            LogHook = log?.Hook,
        });

    /// <summary>Steps frames of a fixed length.</summary>
    public static void Step(int frames = 1, float seconds = 0.25f)
    {
        for (var i = 0; i < frames; i++)
        {
            FrameLoop.Step(seconds);
        }
    }

    /// <summary>
    /// Steps frames until the condition holds. Before each frame it waits for announced background work to
    /// reach the main thread, unless told not to: work a test holds back on purpose would stall each frame.
    /// </summary>
    public static void StepUntil(Func<bool> condition, int maxFrames = 200, bool waitForBackground = true)
    {
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            if (waitForBackground)
            {
                MainThread.WaitForExpectedWork(TimeSpan.FromSeconds(10));
            }

            FrameLoop.Step(0.25f);
        }

        Assert.True(condition(), $"condition not met within {maxFrames} frames");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
