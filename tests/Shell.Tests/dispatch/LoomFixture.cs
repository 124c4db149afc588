using Engine;
using QUORVEX.QVSDKFramework;
using TestSupport;

namespace Shell.Tests.Dispatch;

/// <summary>
/// A host whose first frame has run, with the dispatcher between two probes: one updates before the
/// dispatcher's step in each frame, one after it. Actions made by <see cref="Mark"/> record the frame they ran in.
/// </summary>
internal sealed class LoomFixture : IDisposable
{
    private readonly TestHost host = new();

    public LoomFixture()
    {
        BeforeStep = new SceneObject("before step").AddComponent<FrameProbe>();
        Loom = QVSDKLoom.Instance;
        AfterStep = new SceneObject("after step").AddComponent<FrameProbe>();
        MainThreadId = Environment.CurrentManagedThreadId;
        TestHost.Step();
    }

    public LogCapture Log { get; } = new();

    public FrameProbe BeforeStep { get; }

    public QVSDKLoom Loom { get; }

    public FrameProbe AfterStep { get; }

    public int MainThreadId { get; }

    public List<(string Name, long Frame)> Runs { get; } = [];

    public Action Mark(string name) => () => Runs.Add((name, Time.FrameCount));

    public void Dispose()
    {
        Log.Dispose();
        host.Dispose();
    }
}
