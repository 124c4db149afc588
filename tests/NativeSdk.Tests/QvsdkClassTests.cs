using System.Text.Json;
using Engine.Android;
using TestSupport;

namespace NativeSdk.Tests;

public sealed class QvsdkClassTests : IDisposable
{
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
        Assert.NotEqual(0xEF, bytes[0]);
        var lines = File.ReadAllLines(Path.Combine(host.DataPath, "analytics.jsonl"));
        Assert.Equal(200, lines.Length);
        var first = JsonDocument.Parse(lines.First(l => l.Contains("\"TGE\""))).RootElement;
        Assert.Equal("gga_dll", first.GetProperty("event").GetString());
        Assert.Equal("{\"file\": \"GameMain\"}", first.GetProperty("properties").GetString());
        Assert.Equal(100, lines.Count(l => JsonDocument.Parse(l).RootElement.GetProperty("channel").GetString() == "AoDE"));
    }
}
