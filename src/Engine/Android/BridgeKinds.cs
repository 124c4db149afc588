/*
 * Defines which .NET types may cross the bridge as arguments or results, and rejects the others
 * before a call goes out. The same tables supply the letters from which Signature builds the text
 * used in error messages.
 */
namespace Engine.Android;

/// <summary>The value kinds that cross the bridge, and their Java signature letters.</summary>
public static class BridgeKinds
{
    private static readonly Dictionary<Type, string> Arguments = new()
    {
        [typeof(string)] = "Ljava/lang/String;",
        [typeof(string[])] = "[Ljava/lang/String;",
        [typeof(int)] = "I",
        [typeof(long)] = "J",
        [typeof(float)] = "F",
        [typeof(double)] = "D",
    };

    /// <summary>
    /// Narrower than the argument table: float and string arrays can be sent but not returned, so
    /// CheckResult refuses typeof(float).
    /// </summary>
    private static readonly Dictionary<Type, string> Results = new()
    {
        [typeof(void)] = "V",
        [typeof(int)] = "I",
        [typeof(long)] = "J",
        [typeof(double)] = "D",
        [typeof(string)] = "Ljava/lang/String;",
    };

    public static bool IsArgumentKind(Type type) => Arguments.ContainsKey(type);

    public static bool IsResultKind(Type type) => Results.ContainsKey(type);

    /// <summary>Rejects arguments of kinds the bridge cannot carry; an absent text is allowed.</summary>
    public static void CheckArguments(object?[] args)
    {
        for (var i = 0; i < args.Length; i++)
        {
            // The runtime type must match a key exactly; a boxed short is refused, not widened to
            // int. Null passes whatever the parameter is.
            if (args[i] is { } value && !Arguments.ContainsKey(value.GetType()))
            {
                throw new ArgumentException($"Argument {i} is a {value.GetType().Name}; the bridge carries texts, text arrays, int, long, float and double.");
            }
        }
    }

    public static void CheckResult(Type resultKind)
    {
        if (!Results.ContainsKey(resultKind))
        {
            throw new ArgumentException($"{resultKind.Name} is not a bridge result kind; use void, int, long, double or string.");
        }
    }

    /// <summary>The Java signature of a call, as the device side reports it in errors.</summary>
    public static string Signature(IEnumerable<Type> parameterTypes, Type resultKind) =>
        "(" + string.Concat(parameterTypes.Select(t => Arguments.TryGetValue(t, out var letter) ? letter : "?")) + ")" +
        (Results.TryGetValue(resultKind, out var result) ? result : "?");

    /// <summary>
    /// A null argument has no type and is written as a string: ("a", null, 3) with an int result
    /// gives (Ljava/lang/String;Ljava/lang/String;I)I.
    /// </summary>
    internal static string Signature(object?[] args, Type resultKind) =>
        Signature(args.Select(a => a?.GetType() ?? typeof(string)), resultKind);
}
