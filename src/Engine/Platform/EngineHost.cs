using System.Globalization;

namespace Engine;

/// <summary>Brings the host up for one run: device facts, a fresh world, stored settings, the main thread.</summary>
public static class EngineHost
{
    /// <summary>Starts from a clean state on the calling thread, which becomes the main thread.</summary>
    public static void Start(HostOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        Directory.CreateDirectory(options.PersistentDataPath);
        var context = EngineContext.Begin(options);
        context.LogHooks.Add(options.LogHook);
        context.Bridge.AttachCurrentThread();
        CultureInfo.CurrentCulture = options.Culture;
        CultureInfo.DefaultThreadCurrentCulture = options.Culture;
        context.Settings.Load(options.PersistentDataPath);
    }
}
