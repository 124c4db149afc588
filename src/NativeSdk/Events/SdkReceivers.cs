using System.Collections.Concurrent;
using Engine;
using Engine.Android;

namespace NativeSdk.Events;

/// <summary>
/// One class's event receivers by code, and the raising of an event: the host calls the receiver's method on
/// its scene object, on the main thread, with one text. A receiver object that is gone is the host's to report.
/// </summary>
internal sealed class SdkReceivers(IReadOnlySet<int> codes)
{
    private readonly ConcurrentDictionary<int, (string ObjectPath, string Method)> receivers = new();

    /// <summary>Registers a receiver for a code; a second registration for the code replaces the first.</summary>
    public void Subscribe(int code, string? objectPath, string? method)
    {
        if (!codes.Contains(code))
        {
            throw new ArgumentOutOfRangeException(nameof(code), code, $"{code} is not an event code of this class.");
        }

        ArgumentException.ThrowIfNullOrWhiteSpace(objectPath);
        ArgumentException.ThrowIfNullOrWhiteSpace(method);
        receivers[code] = (objectPath, method);
    }

    /// <summary>Delivers the event to its receiver; an event nobody registered for is dropped.</summary>
    public void Raise(int code, string text = "")
    {
        if (receivers.TryGetValue(code, out var receiver))
        {
            AndroidBridge.SendMessage(receiver.ObjectPath, receiver.Method, text);
        }
        else
        {
            Log.Info($"NativeSdk: event {code} has no receiver registered; it is dropped.");
        }
    }
}
