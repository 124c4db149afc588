/*
 * Checks which address each link, store and mail method hands to the host's opener, and which text
 * reaches the clipboard. Most tests use a plain DeviceRun, whose host lists the addresses it was
 * asked to open. The test of an address that cannot be opened starts the host again with a failure
 * handler and reads the scene objects that show the address.
 */
using Engine.Android;
using NativeSdk.Classes;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests.Social;

public sealed class LinksAndClipboardTests
{
    /// <summary>
    /// Each row holds a method, its arguments and the one address expected. Mail parts are
    /// percent-encoded, and attachments become lines at the end of the body: "Body" with one path
    /// gives Body%0AAttachment%3A%20 and then the path, while an empty body starts straight with
    /// %0A. The inner string array in the mlWMA row is a single argument.
    /// </summary>
    public static TheoryData<string, object[], string> Links => new()
    {
        { "QVOnU", ["https://numbrook.example/news"], "https://numbrook.example/news" },
        { "QVSFB", ["https://www.facebook.com/numbrook"], "https://www.facebook.com/numbrook" },
        { "QVFB", ["Numbrook", "numbrook.game"], "https://www.facebook.com/numbrook.game" },
        { "QVIg", ["numbrook"], "https://www.instagram.com/numbrook" },
        { "QVTt", ["numbrook"], "https://twitter.com/numbrook" },
        { "QVOpSo", [], "https://play.google.com/store/apps/details?id=com.numbrook.game" },
        { "QVOpSoA", ["com.other.app"], "https://play.google.com/store/apps/details?id=com.other.app" },
        { "sRaAp", ["Other", "com.other.app"], "https://play.google.com/store/apps/details?id=com.other.app" },
        { "sRaApN", [], "https://play.google.com/store/apps/details?id=com.numbrook.game" },
        { "mlWA", ["help@numbrook.example", "Hi there", "Body", "/data/log.txt"], "mailto:help%40numbrook.example?subject=Hi%20there&body=Body%0AAttachment%3A%20%2Fdata%2Flog.txt" },
        { "mlWMA", ["a@b.example", "S", "", new[] { "x.txt", "y.txt" }], "mailto:a%40b.example?subject=S&body=%0AAttachment%3A%20x.txt%0AAttachment%3A%20y.txt" },
        { "heVPEil", ["vip@numbrook.example"], "mailto:vip%40numbrook.example?subject=&body=" },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void PagesAndMailsOpenThroughTheHostsOpener(string method, object[] args, string url)
    {
        using var run = new DeviceRun();

        run.Sdk.CallStatic(method, args);

        Assert.Equal([url], run.Host.OpenedUrls);
    }

    [Theory]
    [InlineData("QVOnU")]
    [InlineData("QVIg")]
    public void AnAbsentLinkIsAClearError(string method)
    {
        using var run = new DeviceRun();

        // The cast passes one argument that is null; a bare null could be taken for the argument
        // array itself.
        Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic(method, (object?)null));
        Assert.Empty(run.Host.OpenedUrls);
    }

    [Fact]
    public void AnAddressNoProgramCouldOpenIsShownInFullAndCopied()
    {
        using var run = new DeviceRun();
        var copied = new List<string>();
        // This second start keeps the folders of the run but sets UrlOpenFailed, which leads a
        // failed opening to the device's own display. The device is registered again afterwards,
        // now with a window and a clipboard that records.
        Engine.EngineHost.Start(new Engine.HostOptions
        {
            Platform = "Android",
            PersistentDataPath = run.Host.DataPath,
            PackagedAssetsPath = run.Host.AssetsPath,
            UrlOpenFailed = DesktopDevice.ShowUnopenedAddress,
        });
        DesktopDevice.Register(run.Profile with { HasWindow = true, Clipboard = copied.Add });
        const string url = "https://numbrook.example/privacy/policy-for-players-everywhere-in-every-language?version=2026";

        // A machine without the system opener: nothing on the path provides it.
        var path = Environment.GetEnvironmentVariable("PATH");
        // PATH belongs to the whole process, so the finally block puts it back even if the call
        // throws; otherwise later tests would run without their programs.
        Environment.SetEnvironmentVariable("PATH", run.Host.Root);
        try
        {
            new AndroidJavaClass(QvsdkClass.ClassName).CallStatic("QVOnU", url);
        }
        finally
        {
            Environment.SetEnvironmentVariable("PATH", path);
        }

        DeviceRun.Step();

        var address = Engine.SceneObject.Find("Address/address")!.GetComponent<Engine.UI.Text>()!;
        // The address is shown broken over several lines, so the line breaks are taken out before
        // comparing. The clipboard must get it unbroken.
        Assert.Equal(url, address.Value.Replace("\n", string.Empty, StringComparison.Ordinal));
        Assert.Contains("xdg-open", Engine.SceneObject.Find("Address/note")!.GetComponent<Engine.UI.Text>()!.Value, StringComparison.Ordinal);
        Assert.Equal([url], copied);
    }

    [Fact]
    public void CopiedAndSharedTextGoesToTheSystemClipboardOnTheMainThread()
    {
        var copied = new List<(string Text, bool OnMain)>();
        // The callback notes the thread at the moment of copying, not at the moment of the call.
        using var run = new DeviceRun(p => p with { Clipboard = text => copied.Add((text, Engine.MainThread.IsCurrent)) });

        run.Sdk.CallStatic("cpTCbd", "code: 1234");
        run.Sdk.CallStatic("saAT", "I solved it!", "shot.png", "Numbrook", "");
        var worker = new Thread(() =>
        {
            AndroidBridge.AttachCurrentThread();
            run.Sdk.CallStatic("cpTCbd", (object?)null);
        });
        worker.Start();
        // The main thread is blocked here until the worker ends, so the worker's copy can only run
        // on the main thread in the step that follows.
        worker.Join();
        DeviceRun.Step();

        // Shared text gets the store address of the app after a space, and null is copied as an
        // empty string.
        Assert.Equal(
            [("code: 1234", true), ("I solved it! https://play.google.com/store/apps/details?id=com.numbrook.game", true), (string.Empty, true)],
            copied);
    }
}
