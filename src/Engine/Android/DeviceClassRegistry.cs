using System.Collections.Concurrent;

namespace Engine.Android;

/// <summary>One run's device classes by Java name, and the threads attached to the Android runtime.</summary>
internal sealed class DeviceClassRegistry
{
    public ConcurrentDictionary<string, IDeviceClass> Classes { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<int, bool> AttachedThreads { get; } = new();

    public void AttachCurrentThread() => AttachedThreads[Environment.CurrentManagedThreadId] = true;
}
