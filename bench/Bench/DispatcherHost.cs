using System.Reflection;
using Engine;
using QUORVEX.QVSDKFramework;

namespace Bench;

/// <summary>A headless host with the dispatcher in it, and the dispatcher's per-frame step as a delegate.</summary>
internal sealed class DispatcherHost : IDisposable
{
    private readonly string root = Directory.CreateTempSubdirectory("dispatch-bench-").FullName;

    public DispatcherHost()
    {
        EngineHost.Start(new HostOptions { PersistentDataPath = Path.Combine(root, "data"), PackagedAssetsPath = root });
        Loom = QVSDKLoom.Instance;
        FrameLoop.Step(1f / 60);

        // The step is the host's update hook; called directly, nothing else of the frame is measured.
        Step = typeof(QVSDKLoom).GetMethod("OnUpdate", BindingFlags.Instance | BindingFlags.NonPublic)!.CreateDelegate<Action>(Loom);
    }

    public QVSDKLoom Loom { get; }

    public Action Step { get; }

    public void Dispose() => Directory.Delete(root, recursive: true);
}
