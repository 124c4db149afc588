/*
 * Sets up a host and puts recording fakes in place of the native classes, so tests can see what
 * the static facades send. The fakes append to one shared list and read one shared Answers object,
 * so a test may change the answers after construction. Both facades are reset on the way in and
 * again in Dispose.
 */
using Engine.Android;
using QUORVEX.Tools.Wrapper;
using TestSupport;

namespace Shell.Tests.sdkbridge;

/// <summary>A fresh host whose three native classes the facades use are recording fakes.</summary>
public sealed class BridgeFixture : IDisposable
{
    public const string MainClass = "com.zhtk.sdk.base.QVSDK";
    public const string ToolsClass = "com.quorvex.tools.QuorvexTools";
    public const string DeskClass = "com.quorvex.helpshift.HelpshiftHelper";

    private readonly List<RecordedCall> calls = [];

    public BridgeFixture(string platform = "Android")
    {
        Host = new TestHost(platform);
        Log = new LogCapture();
        QVSDK.Reset();
        HelpshiftWrapper.Reset();
        foreach (var name in new[] { MainClass, ToolsClass, DeskClass })
        {
            // Sharing one list keeps the order of calls across the classes, not just within one.
            AndroidBridge.Register(name, new RecordingDeviceClass(name, calls, Answers));
        }
    }

    public TestHost Host { get; }

    public LogCapture Log { get; }

    public BridgeAnswers Answers { get; } = new();

    /// <summary>The calls so far, leaving out the version reads of the version test.</summary>
    public IReadOnlyList<RecordedCall> Calls
    {
        get
        {
            lock (calls)
            {
                // The copy is made under the same lock the fakes take when adding, so a call from
                // a worker thread cannot change the list while it is read.
                return calls.Where(c => c.Method != "getSDKVersion").ToArray();
            }
        }
    }

    public IReadOnlyList<RecordedCall> AllCalls
    {
        get
        {
            lock (calls)
            {
                return calls.ToArray();
            }
        }
    }

    public void ClearCalls()
    {
        lock (calls)
        {
            calls.Clear();
        }
    }

    public void Dispose()
    {
        Log.Dispose();
        Host.Dispose();
        QVSDK.Reset();
        HelpshiftWrapper.Reset();
    }
}
