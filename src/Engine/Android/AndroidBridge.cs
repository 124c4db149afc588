/*
 * Connects game code to device classes registered by Java name, and carries text messages the
 * other way, to scene objects. Resolve hands a handle its class once the platform, the thread's
 * attachment and the name have passed, in that order, so a thread must attach before it makes a
 * handle. SendMessage queues Deliver on the main thread, which finds the object and invokes
 * matching component methods by reflection. Classes and attached threads are held by the current
 * EngineContext.
 */
using System.Reflection;

namespace Engine.Android;

/// <summary>The host side of the bridge: the class registry, thread attachment and message delivery.</summary>
public static class AndroidBridge
{
    private static DeviceClassRegistry Registry => EngineContext.Current.Bridge;

    public static void Register(string className, IDeviceClass deviceClass)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ArgumentNullException.ThrowIfNull(deviceClass);
        // Registering a name again replaces its class for later handles; a handle already made
        // keeps the class it resolved.
        Registry.Classes[className] = deviceClass;
    }

    public static void Unregister(string className) => Registry.Classes.TryRemove(className, out _);

    /// <summary>Attaches the calling thread to the Android runtime; calls from unattached threads are refused.</summary>
    public static void AttachCurrentThread() => Registry.AttachCurrentThread();

    public static bool IsCurrentThreadAttached => Registry.AttachedThreads.ContainsKey(Environment.CurrentManagedThreadId);

    /// <summary>
    /// Asks the host to call a method with one text argument on a component of the scene object at
    /// <paramref name="objectPath"/> (a name or a path of names); it runs on the main thread next frame.
    /// </summary>
    public static void SendMessage(string objectPath, string methodName, string? message)
    {
        ArgumentNullException.ThrowIfNull(objectPath);
        ArgumentNullException.ThrowIfNull(methodName);
        MainThread.Post(() => Deliver(objectPath, methodName, message));
    }

    internal static IDeviceClass Resolve(string className)
    {
        if (!Application.IsAndroid)
        {
            throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className} (the platform is {Application.Platform}, not Android)");
        }

        if (!IsCurrentThreadAttached)
        {
            throw new InvalidOperationException($"Thread {Environment.CurrentManagedThreadId} is not attached to the Android runtime.");
        }

        return Registry.Classes.TryGetValue(className, out var deviceClass)
            ? deviceClass
            : throw new AndroidJavaException($"java.lang.ClassNotFoundException: {className}");
    }

    private static void Deliver(string objectPath, string methodName, string? message)
    {
        var target = SceneObject.Find(objectPath);
        if (target is null)
        {
            Log.Warning($"Message {methodName} has no receiver: no active scene object '{objectPath}'.");
            return;
        }

        var delivered = false;
        // Iterates over a copy, so a receiver may add or remove components; every live component
        // with a matching method gets the message.
        foreach (var component in target.Components.ToArray())
        {
            var method = FindReceiver(component.GetType(), methodName);
            if (method is null || !component.IsAlive)
            {
                continue;
            }

            // Set before the call, so a receiver that throws still counts as having received the
            // message.
            delivered = true;
            try
            {
                // FindReceiver yields a method taking one string or nothing, so a parameterless
                // receiver runs and the text is dropped.
                method.Invoke(component, method.GetParameters().Length == 1 ? [message] : []);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Log.Exception(e.InnerException);
            }
        }

        if (!delivered)
        {
            Log.Warning($"Message {methodName} has no receiver on '{objectPath}'.");
        }
    }

    private static MethodInfo? FindReceiver(Type type, string methodName)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        // Climbs from the most derived type because reflection does not return a base class's
        // private methods for a derived type. Stopping at Component keeps its own methods out of
        // reach of messages. A derived parameterless method therefore wins over a base one that
        // takes the text.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(methodName, flags, [typeof(string)]) ?? t.GetMethod(methodName, flags, Type.EmptyTypes);
            if (method is not null)
            {
                return method;
            }
        }

        return null;
    }
}
