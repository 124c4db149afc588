/*
 * Drives the main device class through the bridge for its storage path, device id and analytics
 * file, and then checks the results on disk. Each test registers a profile whose storage is the
 * host's data folder before it makes a class handle. The analytics tests read analytics.jsonl in
 * that folder, where each event is one line of JSON.
 */
using System.Text.Json;
using Engine.Android;
using NativeSdk.Classes;
using TestSupport;

namespace NativeSdk.Tests;

public sealed class QvsdkClassTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's data
    /// folder.
    /// </summary>
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void StoragePathAndAMadeDeviceIdThatSurvivesTheNextLaunch()
    {
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = host.DataPath });
        var sdk = new AndroidJavaClass(QvsdkClass.ClassName);
        Assert.Equal(host.DataPath, sdk.CallStatic<string>("GInPth"));
        var id = sdk.CallStatic<string>("gDID");
        Assert.True(Guid.TryParse(id, out _));

        // Starting the host again plays the next launch. The new profile names the same folder and
        // still no DeviceId, so an equal id must have been kept from the first launch.
        host.Start();
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = host.DataPath });
        Assert.Equal(id, new AndroidJavaClass(QvsdkClass.ClassName).CallStatic<string>("gDID"));
    }

    [Fact]
    public void AGivenDeviceIdWins()
    {
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = host.DataPath, DeviceId = "numbrooktst" });
        Assert.Equal("numbrooktst", new AndroidJavaClass(QvsdkClass.ClassName).CallStatic<string>("gDID"));
    }

    [Fact]
    public void AnalyticsEventsBecomeJsonLinesWithTheirChannelFromAnyThread()
    {
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = host.DataPath });
        var workers = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            // A thread has to be attached to the bridge before it makes its own class handle.
            AndroidBridge.AttachCurrentThread();
            var sdk = new AndroidJavaClass(QvsdkClass.ClassName);
            for (var n = 0; n < 25; n++)
            {
                sdk.CallStatic("TGE", "gga_dll", "{\"file\": \"GameMain\"}");
                sdk.CallStatic("AoDE", "gga_dll", "");
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        var bytes = File.ReadAllBytes(Path.Combine(host.DataPath, "analytics.jsonl"));
        // 0xEF begins a UTF-8 byte order mark. ReadAllLines would swallow one silently, so the raw
        // bytes are checked.
        Assert.NotEqual(0xEF, bytes[0]);
        var lines = File.ReadAllLines(Path.Combine(host.DataPath, "analytics.jsonl"));
        // 4 threads x 25 rounds x 2 calls = 200 lines, half of them on each channel. Parsing every
        // line below also fails if two threads' writes ran into each other.
        Assert.Equal(200, lines.Length);
        var first = JsonDocument.Parse(lines.First(l => l.Contains("\"TGE\""))).RootElement;
        Assert.Equal("gga_dll", first.GetProperty("event").GetString());
        Assert.Equal("{\"file\": \"GameMain\"}", first.GetProperty("properties").GetString());
        Assert.Equal(100, lines.Count(l => JsonDocument.Parse(l).RootElement.GetProperty("channel").GetString() == "AoDE"));
    }

    [Theory]
    [InlineData("a folder in its place")]
    [InlineData("a full disk")]
    public void AnEventThatCannotBeRecordedIsDroppedWithOneWarningAndTheNextOnesAreKept(string obstacle)
    {
        var path = Path.Combine(host.DataPath, "analytics.jsonl");
        if (obstacle == "a full disk")
        {
            // On Linux /dev/full opens normally but refuses writes with "no space left", so this
            // case fails at the write, while the folder case fails at the opening.
            File.CreateSymbolicLink(path, "/dev/full");
        }
        else
        {
            Directory.CreateDirectory(path);
        }

        DesktopDevice.Register(new DeviceProfile { StorageDirectory = host.DataPath });
        var sdk = new AndroidJavaClass(QvsdkClass.ClassName);
        using var log = new LogCapture();
        sdk.CallStatic("TGE", "gga_download_hu_config", "");
        sdk.CallStatic("AoDE", "gga_download_hu_config", "");

        // Two events were lost on two channels, yet a single warning naming the file is expected.
        var warning = Assert.Single(log.Messages(Engine.LogType.Warning));
        Assert.Contains(path, warning);

        if (obstacle == "a full disk")
        {
            File.Delete(path);
        }
        else
        {
            Directory.Delete(path);
        }

        // The same handle must record again once the obstacle is gone. A single line in the file
        // shows that the two lost events are not written later.
        sdk.CallStatic("TGE", "gga_dll", "");
        Assert.Equal("gga_dll", JsonDocument.Parse(Assert.Single(File.ReadAllLines(path))).RootElement.GetProperty("event").GetString());
    }
}
