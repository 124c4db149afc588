using System.Reflection;
using System.Runtime.ExceptionServices;
using QUORVEX.Tools.Wrapper;

namespace Shell.Tests.sdkbridge;

/// <summary>
/// A facade operation named as its table row writes it, "name(type a, type b) → result", found by its name,
/// parameter names and types and checked for its result type; it can be called with made-up arguments.
/// </summary>
public sealed class Operation
{
    private static readonly Dictionary<string, Type> Kinds = new()
    {
        ["string"] = typeof(string),
        ["string[]"] = typeof(string[]),
        ["int"] = typeof(int),
        ["long"] = typeof(long),
        ["float"] = typeof(float),
        ["double"] = typeof(double),
        ["bool"] = typeof(bool),
    };

    private Operation(MethodInfo method) => Method = method;

    public MethodInfo Method { get; }

    public ParameterInfo[] Parameters => Method.GetParameters();

    /// <summary>Finds the operation on <see cref="QVSDK"/>, or on <see cref="HelpshiftWrapper"/> for a desk row.</summary>
    public static Operation Find(string row, bool desk = false)
    {
        var facade = desk ? typeof(HelpshiftWrapper) : typeof(QVSDK);
        var (signature, result) = row.Split(" → ") is [var s, var r] ? (s, r) : (row, "void");
        var open = signature.IndexOf('(');
        var name = signature[..open];
        var parameters = signature[(open + 1)..^1]
            .Split(", ", StringSplitOptions.RemoveEmptyEntries)
            .Select(p => p.Split(' ') is [var type, var parameter] ? (Type: KindOf(facade, type), Name: parameter) : throw new FormatException(p))
            .ToArray();
        var method = facade.GetMethod(name, BindingFlags.Public | BindingFlags.Static, parameters.Select(p => p.Type).ToArray());
        Assert.True(method is not null, $"{facade.Name} has no operation {signature}");
        Assert.Equal(parameters.Select(p => p.Name), method.GetParameters().Select(p => p.Name));
        Assert.Equal(KindOf(facade, result), method.ReturnType);
        return new Operation(method);
    }

    /// <summary>A distinct value for each parameter, of the parameter's type.</summary>
    public object?[] SampleArguments() => Parameters.Select(Sample).ToArray();

    /// <summary>Calls the operation; an error it raises reaches the test as itself.</summary>
    public object? Invoke(params object?[] args)
    {
        try
        {
            return Method.Invoke(null, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }

    public override string ToString() => Method.Name;

    private static object? Sample(ParameterInfo p, int index)
    {
        var type = p.ParameterType;
        return type == typeof(string) ? $"{p.Name}-text"
            : type == typeof(string[]) ? new[] { $"{p.Name}-0", $"{p.Name}-1" }
            : type == typeof(int) ? 100 + index
            : type == typeof(long) ? 10_000_000_000L + index
            : type == typeof(float) ? 1.5f + index
            : type == typeof(double) ? 2.25 + index
            : null;
    }

    private static Type KindOf(Type facade, string name) =>
        name == "void" ? typeof(void)
        : Kinds.TryGetValue(name, out var kind) ? kind
        : facade.GetNestedType(name) ?? throw new FormatException($"unknown type {name}");
}
