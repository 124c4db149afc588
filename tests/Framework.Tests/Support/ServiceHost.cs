using Engine;
using GameFrameWork;
using TestSupport;

namespace Framework.Tests.Support;

/// <summary>A fresh test host with the framework's services, their retry waits set to zero.</summary>
public sealed class ServiceHost : IDisposable
{
    private readonly TestHost host = new();

    public ServiceHost()
    {
        Downloads = DownloadManager.GetInstance();
        Downloads.RetryDelay = TimeSpan.Zero;
        Requests = KelvoWebRequestHelperV2.GetInstance();
        Requests.RetryDelay = TimeSpan.Zero;
    }

    public string Root => host.Root;

    public DownloadManager Downloads { get; }

    public KelvoWebRequestHelperV2 Requests { get; }

    /// <summary>Every file below the host's folder, as paths relative to it.</summary>
    public string[] FilesBelow(string folder) =>
        Directory.Exists(folder) ? [.. Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f)).Order()] : [];

    public void Dispose()
    {
        // The next host starts a new world; its services must not be these.
        SceneObject.Destroy(Downloads.SceneObject);
        SceneObject.Destroy(Requests.SceneObject);
        TestHost.Step();
        host.Dispose();
    }
}
