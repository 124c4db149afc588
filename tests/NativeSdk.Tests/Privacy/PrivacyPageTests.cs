/*
 * Clicks through the privacy page without a window and checks which messages reach the game. The
 * page is opened through the SDK's web view object, which sends view states and page messages to
 * the scene object registered by path. PageRecorder components stand at two such paths, so a test
 * can tell both what was sent and who got it.
 */
using Engine;
using Engine.Android;
using NativeSdk.Classes;
using NativeSdk.Privacy;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests.Privacy;

public sealed class PrivacyPageTests : IDisposable
{
    private const string Url = "https://numbrook.example/privacy";

    /// <summary>
    /// Field initialisers run from top to bottom, so the device run is in place before the scene
    /// objects and the web view object are created.
    /// </summary>
    private readonly DeviceRun run = new();
    private readonly PageRecorder registered = Recorder("Canvas", "WebView");
    private readonly PageRecorder other = Recorder("Other");
    private readonly AndroidJavaObject web = new(WebViewToolsObject.ClassName);

    public void Dispose() => run.Dispose();

    [Fact]
    public void TheButtonsSendThePageMessagesToTheRegisteredObjectOnly()
    {
        Open("Canvas/WebView");

        Click.On(PrivacyPage.Name + "/page/contact");
        Click.On(PrivacyPage.Name + "/page/link");
        Click.On(PrivacyPage.Name + "/close");

        // The contact message carries the language given on opening, "de". The link button adds no
        // message of its own.
        Assert.Equal(["state open", "OpenEmail?de", "state close"], registered.Received);
        Assert.Empty(other.Received);
        Assert.Equal([Url, Url], run.Host.OpenedUrls);
        Assert.Null(SceneObject.Find(PrivacyPage.Name));
    }

    [Fact]
    public void DeletionIsAskedAgainBeforeItsMessageIsSent()
    {
        Open("Canvas/WebView");

        Click.On(PrivacyPage.Name + "/page/delete");
        // The question takes the page's place instead of lying over it, and "no" brings the page
        // back without sending anything.
        Assert.Null(SceneObject.Find(PrivacyPage.Name + "/page"));
        Assert.NotNull(SceneObject.Find(PrivacyPage.Name + "/confirm"));
        Click.On(PrivacyPage.Name + "/confirm/no");
        Assert.Equal(["state open"], registered.Received);

        Click.On(PrivacyPage.Name + "/page/delete");
        Click.On(PrivacyPage.Name + "/confirm/yes");

        Assert.Equal(["state open", "DeletePlayerData"], registered.Received);
        Assert.NotNull(SceneObject.Find(PrivacyPage.Name + "/page"));
        Assert.Null(SceneObject.Find(PrivacyPage.Name + "/confirm"));
    }

    [Fact]
    public void AnotherRegistrationTakesTheMessagesOver()
    {
        Open("Canvas/WebView");

        // The receiver is looked up when a message is sent, so the open page switches over at
        // once; the first object keeps only its "state open".
        web.Call("registCallBackGameObjectName", "Other");
        Click.On(PrivacyPage.Name + "/page/contact");

        Assert.Equal(["state open"], registered.Received);
        Assert.Equal(["OpenEmail?de"], other.Received);
    }

    [Fact]
    public void WithoutARegistrationNothingIsSent()
    {
        // Opened directly and not through Open, which would register a receiver first.
        web.Call("openPrivacyWeb", "privacy", "1", "de", Url);
        DeviceRun.Step();

        Click.On(PrivacyPage.Name + "/page/contact");

        Assert.Empty(registered.Received);
        Assert.Empty(other.Received);
        // Having no registration is a normal state and stays quiet, unlike a registered object
        // that cannot be found.
        Assert.DoesNotContain(run.Log.Messages(LogType.Warning), m => m.Contains("no receiver", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondOpeningWhileThePageIsUpShowsNoSecondPanel()
    {
        Open("Canvas/WebView");

        web.Call("openPrivacyWeb", "privacy", "1", "de", Url);
        DeviceRun.Step();

        Assert.Single(SceneObject.Roots, r => r.Name == PrivacyPage.Name);
        // The second request still reports "state open", even though the panel already on screen
        // is kept.
        Assert.Equal(["state open", "state open"], registered.Received);
    }

    [Fact]
    public void WithoutAWindowThePageClosesAfterItsTime()
    {
        Open("Canvas/WebView");

        // Running out of time reports "state close" just as the close button does.
        DeviceRun.StepFor(PrivacyPage.Seconds);

        Assert.Null(SceneObject.Find(PrivacyPage.Name));
        Assert.Equal(["state open", "state close"], registered.Received);
    }

    /// <summary>
    /// Builds one nested object for each name and puts the recorder on the innermost, so "Canvas",
    /// "WebView" is found as "Canvas/WebView". The first object gets a null parent and stays a
    /// root. At least one name is needed, or there is no object to carry the recorder.
    /// </summary>
    private static PageRecorder Recorder(params string[] path)
    {
        SceneObject? parent = null;
        foreach (var name in path)
        {
            var next = new SceneObject(name);
            next.SetParent(parent);
            parent = next;
        }

        return parent!.AddComponent<PageRecorder>();
    }

    private void Open(string path)
    {
        // Registration comes first so that the "state open" sent on opening already has a
        // receiver.
        web.Call("registCallBackGameObjectName", path);
        web.Call("openPrivacyWeb", "privacy", "1", "de", Url);
        DeviceRun.Step();
    }
}
