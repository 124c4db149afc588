/*
 * Gives callers a handle that forwards calls by method name to a device class or to one instance
 * of it. Construction resolves the class through AndroidBridge, and the public constructor then
 * makes the instance. Every call goes through Check before it reaches the device side, with the
 * wanted .NET type passed along as the result kind.
 */
namespace Engine.Android;

/// <summary>A handle on an instance of an Android class: instance calls by method name.</summary>
public class AndroidJavaObject
{
    private readonly IDeviceObject? instance;

    /// <summary>Makes an instance with the constructor that fits <paramref name="args"/>.</summary>
    public AndroidJavaObject(string className, params object?[] args)
        : this(className)
    {
        BridgeKinds.CheckArguments(args);
        instance = DeviceClass.Construct(args);
    }

    /// <summary>
    /// Leaves instance null, which marks a class handle: static calls work, instance calls throw.
    /// </summary>
    private protected AndroidJavaObject(string className)
    {
        ArgumentException.ThrowIfNullOrEmpty(className);
        ClassName = className;
        DeviceClass = AndroidBridge.Resolve(className);
    }

    public string ClassName { get; }

    private protected IDeviceClass DeviceClass { get; }

    public void Call(string methodName, params object?[] args) => Invoke(methodName, args, typeof(void));

    /// <summary>
    /// The cast unboxes, so the device side must return exactly T: a boxed int does not unbox to
    /// long, and null fails for a value type.
    /// </summary>
    public T Call<T>(string methodName, params object?[] args) => (T)Invoke(methodName, args, typeof(T))!;

    public void CallStatic(string methodName, params object?[] args) => InvokeStatic(methodName, args, typeof(void));

    public T CallStatic<T>(string methodName, params object?[] args) => (T)InvokeStatic(methodName, args, typeof(T))!;

    private object? Invoke(string methodName, object?[] args, Type resultKind)
    {
        var target = instance ?? throw new InvalidOperationException($"{ClassName} is a class handle; use CallStatic.");
        Check(methodName, args, resultKind);
        return target.Call(methodName, args, resultKind);
    }

    private object? InvokeStatic(string methodName, object?[] args, Type resultKind)
    {
        Check(methodName, args, resultKind);
        return DeviceClass.CallStatic(methodName, args, resultKind);
    }

    private static void Check(string methodName, object?[] args, Type resultKind)
    {
        ArgumentException.ThrowIfNullOrEmpty(methodName);
        ArgumentNullException.ThrowIfNull(args);
        BridgeKinds.CheckArguments(args);
        BridgeKinds.CheckResult(resultKind);
        // Checked on each call, not only at construction, because a handle can be passed to
        // another thread.
        if (!AndroidBridge.IsCurrentThreadAttached)
        {
            throw new InvalidOperationException($"Thread {Environment.CurrentManagedThreadId} is not attached to the Android runtime.");
        }
    }
}
