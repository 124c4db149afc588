/*
 * Exercises the bridge between engine code and device-side classes, using plain C# fakes that
 * reflection exposes under a device class name. Calls go out through AndroidJavaClass or
 * AndroidJavaObject to FakeSdk and FakeView, and messages come back through SendMessage to a
 * Receiver component. The constructor registers the shared fake after the host field is
 * initialised, and a test that starts the host again has to register it again. Incoming messages
 * are only delivered while a frame is stepped.
 */
#pragma warning disable IDE1006 // device-side method names follow Java style
using Engine.Android;
using TestSupport;

namespace Engine.Tests.Android;

public sealed class AndroidBridgeTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly FakeSdk sdk = new();

    public AndroidBridgeTests() => AndroidBridge.Register("com.example.Sdk", new ReflectedDeviceClass("com.example.Sdk", sdk));

    public void Dispose() => host.Dispose();

    [Fact]
    public void StaticCallArrivesWithArgumentsInOrderAndKindsIntact()
    {
        var sdk = new AndroidJavaClass("com.example.Sdk");
        sdk.CallStatic("record", "text", new[] { "a", "b" }, 7, 8L, 1.5f, 2.25);
        var answer = sdk.CallStatic<string>("echo", (string?)null);

        // The local sdk is the caller's proxy, while this.sdk is the fake behind it. Only record
        // adds to Calls, so the echo call leaves a single entry.
        var call = Assert.Single(this.sdk.Calls);
        Assert.Equal(["text", new[] { "a", "b" }, 7, 8L, 1.5f, 2.25], call.Args);
        // Pins the runtime type of each boxed argument: 8L has to arrive as a long and 1.5f as a
        // float, not merely as equal numbers.
        Assert.Equal([typeof(string), typeof(string[]), typeof(int), typeof(long), typeof(float), typeof(double)], call.Args.Select(a => a!.GetType()));
        // Concatenating null adds nothing, so a null argument gives "echo:" and not a text such as
        // "echo:null".
        Assert.Equal("echo:", answer);
    }

    [Fact]
    public void WorkerThreadCallsNeedAttachment()
    {
        Exception? unattached = null;
        int attachedResult = 0, callThread = 0;
        var worker = new Thread(() =>
        {
            // Without attachment even creating the class object throws. The exception is kept for
            // the test thread, since one left unhandled on a worker would end the process.
            unattached = Record.Exception(() => new AndroidJavaClass("com.example.Sdk"));
            AndroidBridge.AttachCurrentThread();
            var sdk = new AndroidJavaClass("com.example.Sdk");
            attachedResult = sdk.CallStatic<int>("threadId");
            sdk.CallStatic("record", "from worker", Array.Empty<string>(), -1, long.MaxValue, 0.5f, -0.25);
            callThread = Environment.CurrentManagedThreadId;
        });
        worker.Start();
        worker.Join();

        Assert.IsType<InvalidOperationException>(unattached);
        // The device method reports the thread it ran on, so equal ids show that the call ran
        // directly on the worker and was not passed to another thread.
        Assert.Equal(callThread, attachedResult);
        Assert.Equal(["from worker", Array.Empty<string>(), -1, long.MaxValue, 0.5f, -0.25], Assert.Single(sdk.Calls).Args);
    }

    [Theory]
    [InlineData("nope")]
    [InlineData("threadId")] // exists, but not with a text result
    public void UnknownMethodOrSignatureRaisesToTheCaller(string method)
    {
        var error = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Sdk").CallStatic<string>(method));
        // The result type takes part in the lookup: threadId returns int, so asking for a string
        // fails just like a name that does not exist.
        Assert.Contains("NoSuchMethodError", error.Message);
        Assert.Contains(method, error.Message);
    }

    [Fact]
    public void ErrorsOnTheDeviceSideReachTheCaller()
    {
        var error = Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Sdk").CallStatic("fail"));
        Assert.Contains("device says no", error.Message);
        // The exception thrown by the fake is kept as the inner one, so its type is not lost in
        // the wrapping.
        Assert.IsType<InvalidOperationException>(error.InnerException);
    }

    [Fact]
    public void ArgumentsOfOtherKindsAreRefused() =>
        Assert.Throws<ArgumentException>(() => new AndroidJavaClass("com.example.Sdk").CallStatic("record", true));

    [Fact]
    public void NothingResolvesOffAndroid()
    {
        host.Start(platform: "Desktop");
        // Starting a host forgets registered classes. Registering again makes the platform, and
        // not a missing class, the reason for the refusal.
        AndroidBridge.Register("com.example.Sdk", new ReflectedDeviceClass("com.example.Sdk", sdk));
        Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Sdk"));
    }

    [Fact]
    public void UnregisteredClassIsNotFound() =>
        Assert.Contains("ClassNotFoundException", Assert.Throws<AndroidJavaException>(() => new AndroidJavaClass("com.example.Missing")).Message);

    [Fact]
    public void InstancesAreMadeWithTheirConstructorAndCalledByName()
    {
        // The factory receives the constructor arguments, so "start" becomes the initial text and
        // append makes it "start-more".
        AndroidBridge.Register("com.example.View", new ReflectedDeviceClass("com.example.View", sdk, args => new FakeView((string)args[0]!)));
        var view = new AndroidJavaObject("com.example.View", "start");
        view.Call("append", "-more");
        Assert.Equal("start-more", view.Call<string>("text"));
    }

    [Fact]
    public void MessageRunsTheNamedMethodOnTheObjectAtThatPathDuringTheNextFrame()
    {
        var canvas = new SceneObject("Canvas");
        var webView = new SceneObject("WebView");
        webView.SetParent(canvas);
        var receiver = webView.AddComponent<Receiver>();

        var sender = new Thread(() => AndroidBridge.SendMessage("Canvas/WebView", "OnJsCall", "OpenEmail?"));
        sender.Start();
        sender.Join();
        // The sending thread has already ended, so an empty list shows that SendMessage only
        // queues and does not call the receiver itself.
        Assert.Empty(receiver.Received);

        TestHost.Step();
        // The id is that of the thread that steps the frame, not of the sender. The method is
        // found although it is private.
        Assert.Equal([("OpenEmail?", Environment.CurrentManagedThreadId)], receiver.Received);
    }

    [Fact]
    public void MessageToAMissingObjectOrMethodIsLogged()
    {
        using var log = new LogCapture();
        new SceneObject("Canvas").AddComponent<Receiver>();
        AndroidBridge.SendMessage("Nowhere", "OnJsCall", "x");
        AndroidBridge.SendMessage("Canvas", "NoSuchMethod", "x");
        TestHost.Step();
        // One warning for the path that matches no object and one for the object that lacks the
        // method; neither throws out of the step.
        Assert.Equal(2, log.Messages(LogType.Warning).Count());
    }

    public sealed class FakeSdk
    {
        public List<(string Method, object?[] Args)> Calls { get; } = [];

        public void record(string text, string[] list, int i, long l, float f, double d) => Calls.Add(("record", [text, list, i, l, f, d]));

        public string echo(string? text) => "echo:" + text;

        public int threadId() => Environment.CurrentManagedThreadId;

        public void fail() => throw new InvalidOperationException("device says no");
    }

    public sealed class FakeView(string start)
    {
        private string current = start;

        public void append(string more) => current += more;

        public string text() => current;
    }

    private sealed class Receiver : Component
    {
        public List<(string? Message, int Thread)> Received { get; } = [];

        private void OnJsCall(string? message) => Received.Add((message, Environment.CurrentManagedThreadId));
    }
}
