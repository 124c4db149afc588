using Engine.Android;

namespace Shell.Tests.Diagnostics;

/// <summary>The native SDK's main class with what the exception log asks of it; one chosen method fails.</summary>
internal sealed class FailingDevice(string storage, string? failing) : IDeviceClass
{
    public const string Description = "Device: test";

    public List<string> Uploads { get; } = [];

    public object? CallStatic(string method, object?[] args, Type resultKind)
    {
        if (method == failing)
        {
            throw new AndroidJavaException($"java.lang.IllegalStateException: {method} is broken");
        }

        switch (method)
        {
            case "GInPth":
                return storage;
            case "GShRPth":
                return storage + "-shell";
            case "gtTGDID":
                return ExceptionLogRun.DistinctId;
            case "gElBd":
                return Description;
            case "ulFiEF":
                Uploads.Add((string)args[1]!);
                return null;
            default:
                throw new AndroidJavaException($"java.lang.NoSuchMethodError: {method}");
        }
    }

    public IDeviceObject Construct(object?[] args) => throw new AndroidJavaException("no instances");
}
