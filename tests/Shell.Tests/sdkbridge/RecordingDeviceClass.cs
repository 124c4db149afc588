using Engine.Android;

namespace Shell.Tests.sdkbridge;

/// <summary>One static call as a device class received it.</summary>
public sealed record RecordedCall(string ClassName, string Method, object?[] Args, Type ResultKind)
{
    public override string ToString() =>
        $"{ClassName}.{Method}({string.Join(", ", Args.Select(Describe))}) -> {ResultKind.Name}";

    public static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        string[] a => "[" + string.Join(", ", a.Select(Describe)) + "]",
        _ => $"{value.GetType().Name} {value}",
    };
}

/// <summary>
/// A device class that records every static call and answers with a fixed value per result kind, so a test
/// sees exactly which method the facade called, with which arguments and for which result.
/// </summary>
public sealed class RecordingDeviceClass(string className, List<RecordedCall> calls, BridgeAnswers answers) : IDeviceClass
{
    public object? CallStatic(string method, object?[] args, Type resultKind)
    {
        lock (calls)
        {
            calls.Add(new RecordedCall(className, method, [.. args], resultKind));
        }

        return answers.For(method, resultKind);
    }

    public IDeviceObject Construct(object?[] args) => throw new AndroidJavaException($"{className} has no instances here.");
}

/// <summary>What the recording classes answer: the installed version, one value per result kind, or an error.</summary>
public sealed class BridgeAnswers
{
    public const int Int = 7;
    public const long Long = 70_000_000_007L;
    public const double Double = 2.5;
    public const string Text = "answer";

    public string? InstalledVersion { get; set; } = "9.9.9";

    /// <summary>What an <c>int</c> call answers; <see cref="Int"/> unless a test changes it.</summary>
    public int IntAnswer { get; set; } = Int;

    /// <summary>When set, every call fails with it, as an error inside the Android method would.</summary>
    public Exception? Failure { get; set; }

    public object? For(string method, Type resultKind)
    {
        if (Failure is { } failure)
        {
            throw failure;
        }

        if (method == "getSDKVersion")
        {
            return InstalledVersion;
        }

        return resultKind == typeof(int) ? IntAnswer
            : resultKind == typeof(long) ? Long
            : resultKind == typeof(double) ? Double
            : resultKind == typeof(string) ? Text
            : null;
    }
}
