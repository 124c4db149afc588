/*
 * Reaches the device's consent and privacy page classes through the Android bridge and compares
 * what they return or raise with the test's setup. Each test makes a DeviceRun first, because that
 * registers the device the bridge calls end up in, and disposes it at the end. Page events travel
 * by scene path and method name to a small component inside the test.
 */
using Engine;
using Engine.Android;
using NativeSdk.Classes;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests;

public sealed class PrivacyClassesTests
{
    [Theory]
    [InlineData("CPXxRfAPXxRfAAfKABENB-CgAAAAAAAAAAYgAAAAAAAA")]
    [InlineData(null)]
    public void TheConsentStringIsTheStoredOne(string? stored)
    {
        using var run = new DeviceRun(p => p with { TcfString = stored });

        Assert.Equal(stored, new AndroidJavaClass(GdprTcfToolsClass.ClassName).CallStatic<string>("getTcfString"));
    }

    [Fact]
    public void ThePrivacyPageOpensAndTellsTheRegisteredObject()
    {
        using var run = new DeviceRun();
        var page = new SceneObject("Canvas");
        var view = new SceneObject("WebView");
        // The parent link makes the path "Canvas/WebView" resolve, which is the name registered
        // below as the receiver.
        view.SetParent(page);
        var states = new List<string>();
        view.AddComponent<StateReceiver>().States = states;

        var web = new AndroidJavaObject(WebViewToolsObject.ClassName);
        web.Call("registCallBackGameObjectName", "Canvas/WebView");
        web.Call("openPrivacyWeb", "privacy", "1", "en", "https://numbrook.example/privacy");
        DeviceRun.Step();

        Assert.Equal(["https://numbrook.example/privacy"], run.Host.OpenedUrls);
        Assert.Equal([WebViewToolsObject.OpenState], states);
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaObject(WebViewToolsObject.ClassName, "unexpected"));
    }

    private sealed class StateReceiver : Component
    {
        public List<string> States { get; set; } = [];

        public void OpenWebSate(string state) => States.Add(state);
    }
}
