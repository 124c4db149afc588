using Engine.Android;
using QUORVEX.Tools.Wrapper;

namespace Shell.Tests.Privacy;

/// <summary>
/// The desktop device's main class behind a watch: every static call is noted in order, with its arguments,
/// and passed on to the device, unless the test answers that method itself (or makes it fail).
/// </summary>
public sealed class WatchedSdk : IDeviceClass
{
    public const string MainClass = "com.zhtk.sdk.base.QVSDK";

    private readonly AndroidJavaClass device;
    private readonly List<(string Method, object?[] Args)> calls = [];

    private WatchedSdk(AndroidJavaClass device) => this.device = device;

    /// <summary>What the test answers in the device's place, by method name.</summary>
    public Dictionary<string, Func<object?>> Answers { get; } = [];

    public IReadOnlyList<string> Methods
    {
        get
        {
            lock (calls)
            {
                return calls.Select(c => c.Method).ToArray();
            }
        }
    }

    /// <summary>Puts the watch in front of the main class registered now.</summary>
    public static WatchedSdk Install()
    {
        var watched = new WatchedSdk(new AndroidJavaClass(MainClass));
        AndroidBridge.Register(MainClass, watched);
        QVSDK.Reset();
        return watched;
    }

    /// <summary>The arguments of each call of a method, in order.</summary>
    public IReadOnlyList<object?[]> ArgumentsOf(string method)
    {
        lock (calls)
        {
            return calls.Where(c => c.Method == method).Select(c => c.Args).ToArray();
        }
    }

    public object? CallStatic(string method, object?[] args, Type resultKind)
    {
        lock (calls)
        {
            calls.Add((method, [.. args]));
        }

        if (Answers.TryGetValue(method, out var answer))
        {
            return answer();
        }

        if (resultKind == typeof(void))
        {
            device.CallStatic(method, args);
            return null;
        }

        return resultKind == typeof(int) ? device.CallStatic<int>(method, args)
            : resultKind == typeof(long) ? device.CallStatic<long>(method, args)
            : resultKind == typeof(double) ? device.CallStatic<double>(method, args)
            : device.CallStatic<string>(method, args);
    }

    public IDeviceObject Construct(object?[] args) => throw new AndroidJavaException($"{MainClass} has no instances.");
}
