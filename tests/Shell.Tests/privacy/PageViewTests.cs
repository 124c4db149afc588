/*
 * Checks when WebViewTools creates its Java page object and what it passes to it. The constructor
 * registers a fake class whose instances are PageRecorders writing to the test's calls list, so
 * construction and calls can be compared in order as text. AddPage returns a page that has already
 * started, whereas a component added by hand starts at TestHost.Step.
 */
using Engine;
using Engine.Android;
using PrivacyWebViewTools;
using TestSupport;

namespace Shell.Tests.Privacy;

#pragma warning disable IDE1006 // method names are the Java class's own

public sealed class PageViewTests : IDisposable
{
    private readonly PrivacyDevice device = new();
    private readonly List<string> calls = [];

    /// <summary>
    /// Must precede the first page, because the view is created when a page starts and would
    /// otherwise not be this recorder.
    /// </summary>
    public PageViewTests() =>
        AndroidBridge.Register(AndroidViewTools.ClassName, new ReflectedDeviceClass(AndroidViewTools.ClassName, new object(), args => new PageRecorder(calls, args)));

    public void Dispose() => device.Dispose();

    [Theory]
    [InlineData("Canvas")]
    [InlineData("Canvas/WebView")]
    [InlineData("Root/UI/Privacy")]
    public void TheViewIsMadeAtStartAndRegistersTheObjectsPath(string path)
    {
        PrivacyDevice.AddPage(path);

        Assert.Equal(["new()", "registCallBackGameObjectName(" + path + ")"], calls);
    }

    [Fact]
    public void OpeningBeforeTheStartDoesNothingAndAfterItPassesTheFourTextsInOrder()
    {
        // Added by hand rather than through AddPage, so its start is still pending and there is no
        // view to open yet.
        var page = new SceneObject("Privacy").AddComponent<WebViewTools>();

        page.OpenPrivacyWeb("p", "1", "de", "https://numbrook.example/privacy");
        Assert.Empty(calls);

        TestHost.Step();
        page.OpenPrivacyWeb("p", "1", "de", "https://numbrook.example/privacy");
        // The construction and the path registration are also in the list, so only the last entry
        // is compared.
        Assert.Equal("openPrivacyWeb(p, 1, de, https://numbrook.example/privacy)", calls[^1]);
    }

    /// <summary>
    /// Creation order decides; destroying the object neither clears the reference nor brings back
    /// the earlier page.
    /// </summary>
    [Fact]
    public void TheLastCreatedComponentIsTheInstanceEvenOnceDestroyed()
    {
        Assert.Null(WebViewTools.GetInstance());
        var first = PrivacyDevice.AddPage("First");
        var second = PrivacyDevice.AddPage("Second");
        SceneObject.Destroy(second.SceneObject);
        TestHost.Step();

        Assert.Same(second, WebViewTools.GetInstance());
        Assert.NotSame(first, WebViewTools.GetInstance());
    }

    [Fact]
    public void OffAndroidTheStartFailsToTheHostAndRegistersNoHandler()
    {
        // Restarts the host with the same log, so the exception from the page's start shows up in
        // the entries checked below.
        device.Host.Start(platform: "Windows", log: device.Log);
        var page = PrivacyDevice.AddPage();

        page.OnJsCall("DeletePlayerData");

        Assert.Contains(device.Log.Entries, e => e.Type == LogType.Exception && e.Message.Contains("ClassNotFoundException", StringComparison.Ordinal));
        Assert.Empty(calls);
    }

    /// <summary>An instance of the page class that notes its construction and calls.</summary>
    public sealed class PageRecorder
    {
        private readonly List<string> calls;

        public PageRecorder(List<string> calls, object?[] args)
        {
            this.calls = calls;
            calls.Add($"new({string.Join(", ", args)})");
        }

        public void registCallBackGameObjectName(string path) => calls.Add($"registCallBackGameObjectName({path})");

        public void openPrivacyWeb(string path, string isGdpr, string language, string privacyUrl) =>
            calls.Add($"openPrivacyWeb({path}, {isGdpr}, {language}, {privacyUrl})");
    }
}
