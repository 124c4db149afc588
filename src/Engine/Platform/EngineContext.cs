using Engine.Android;
using Engine.Runtime;
using Engine.UI;

namespace Engine;

/// <summary>
/// Everything one run of the host owns. <see cref="EngineHost.Start"/> makes a new one, so two runs in one
/// process share nothing; the static entry points forward to the current one.
/// </summary>
internal sealed class EngineContext
{
    private static volatile EngineContext current = new(new HostOptions
    {
        PersistentDataPath = Path.GetTempPath(),
        PackagedAssetsPath = AppContext.BaseDirectory,
    });

    private EngineContext(HostOptions options)
    {
        Options = options;
        LogOutput = options.LogOutput;
        MainThread = new MainThreadQueue(Environment.CurrentManagedThreadId);
        var mainThread = MainThread;
        Tasks = new FrameScheduler(() => mainThread.IsCurrent, Clock);
    }

    public static EngineContext Current => current;

    public HostOptions Options { get; }

    public World World { get; } = new();

    public FrameScheduler Tasks { get; }

    /// <summary>The components a phase of the frame visits.</summary>
    public ComponentSnapshot Snapshot { get; } = new();

    public FrameClock Clock { get; } = new();

    public MainThreadQueue MainThread { get; }

    public DeviceClassRegistry Bridge { get; } = new();

    public SettingsStore Settings { get; } = new();

    public Subscribers<Action<string, string, LogType>> LogHooks { get; } = new();

    /// <summary>The run's hooks of an exception that ends the process.</summary>
    public Subscribers<Action<Exception>> EndingHooks { get; } = new();

    /// <summary>Where the run's console lines go.</summary>
    public TextWriter LogOutput { get; set; }

    public MetadataRegistry Metadata { get; } = new();

    public UiState Ui { get; } = new();

    public bool IsQuitting { get; set; }

    public int ExitCode { get; set; }

    public QuitCause QuitCause { get; set; }

    /// <summary>Replaces the current context with a fresh one whose main thread is the calling thread; the replaced run ends.</summary>
    public static EngineContext Begin(HostOptions options)
    {
        var context = new EngineContext(options);
        var ended = current;
        current = context;
        ended.End();
        return context;
    }

    /// <summary>Lets go of what the run's objects subscribed and the glyphs its texts asked for.</summary>
    private void End()
    {
        LogHooks.Clear();
        EndingHooks.Clear();
        Ui.TextureRebuilt.Clear();
        Ui.GlyphRequests.Clear();
    }
}
