namespace Engine;

/// <summary>Brings the host up for one run: device facts, a fresh world, stored settings, the main thread.</summary>
public static class EngineHost
{
    /// <summary>Starts from a clean state on the calling thread, which becomes the main thread.</summary>
    public static void Start(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(options.PersistentDataPath);
        World.Reset();
        SceneManager.Reset();
        TaskScheduler.Reset();
        Time.Reset();
        MainThread.Clear();
        MainThread.BindToCurrentThread();
        Application.Configure(options);
        Android.AndroidBridge.Reset();
        Runtime.HotUpdateRuntime.Reset();
        UI.Canvas.Reset();
        StoredSettings.Load(options.PersistentDataPath);
    }
}
