using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Android;

/// <summary>
/// Exposes a .NET object as a device-side class: its public instance methods stand for the class's
/// static methods, matched by name, argument kinds and result kind the way a Java signature is.
/// </summary>
public sealed class ReflectedDeviceClass : IDeviceClass
{
    // Which method serves a call of one shape is found once: the facades make the same calls over and over.
    private static readonly ConcurrentDictionary<CallShape, MethodInfo?> Resolved = new();

    private readonly string className;
    private readonly object statics;
    private readonly Func<object?[], object>? constructor;

    /// <param name="className">The Java class name, used in error messages.</param>
    /// <param name="statics">The object whose public methods are the static methods.</param>
    /// <param name="constructor">Makes the object behind a new instance; none when the class has no instances.</param>
    public ReflectedDeviceClass(string className, object statics, Func<object?[], object>? constructor = null)
    {
        this.className = className;
        this.statics = statics;
        this.constructor = constructor;
    }

    public object? CallStatic(string method, object?[] args, Type resultKind) =>
        Invoke(className, statics, method, args, resultKind, "static ");

    public IDeviceObject Construct(object?[] args)
    {
        if (constructor is null)
        {
            throw new AndroidJavaException($"java.lang.NoSuchMethodError: no constructor {BridgeKinds.Signature(args, typeof(void))} in class {className}");
        }

        return new Instance(className, Guarded(() => constructor(args)));
    }

    internal static object? Invoke(string className, object target, string method, object?[] args, Type resultKind, string staticWord)
    {
        var match = Resolved.GetOrAdd(new CallShape(target.GetType(), method, resultKind, ArgumentKinds(args)), static shape => shape.Type
            .GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == shape.Method && m.ReturnType == shape.Result && Fits(m.GetParameters(), shape.Arguments)));
        if (match is null)
        {
            throw new AndroidJavaException(
                $"java.lang.NoSuchMethodError: no {staticWord}method \"{method}\" with signature {BridgeKinds.Signature(args, resultKind)} in class {className}");
        }

        return Guarded(() => match.Invoke(target, args));
    }

    /// <summary>Each argument's type; none for an absent one, which fits a text or a text array.</summary>
    private static Type?[] ArgumentKinds(object?[] args)
    {
        if (args.Length == 0)
        {
            return [];
        }

        var kinds = new Type?[args.Length];
        for (var i = 0; i < args.Length; i++)
        {
            kinds[i] = args[i]?.GetType();
        }

        return kinds;
    }

    private static bool Fits(ParameterInfo[] parameters, Type?[] kinds)
    {
        if (parameters.Length != kinds.Length)
        {
            return false;
        }

        for (var i = 0; i < kinds.Length; i++)
        {
            var type = parameters[i].ParameterType;
            var fits = kinds[i] is { } kind ? type == kind : type == typeof(string) || type == typeof(string[]);
            if (!fits)
            {
                return false;
            }
        }

        return true;
    }

    private static T Guarded<T>(Func<T> call)
    {
        try
        {
            return call();
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw Wrap(e.InnerException);
        }
        catch (Exception e) when (e is not AndroidJavaException)
        {
            throw Wrap(e);
        }
    }

    private static AndroidJavaException Wrap(Exception e) =>
        e as AndroidJavaException ?? new AndroidJavaException($"{e.GetType().FullName}: {e.Message}", e);

    /// <summary>A call's target type, method name, result kind and argument kinds, compared element by element.</summary>
    private readonly record struct CallShape(Type Type, string Method, Type Result, Type?[] Arguments)
    {
        public bool Equals(CallShape other) =>
            Type == other.Type && Method == other.Method && Result == other.Result && Arguments.AsSpan().SequenceEqual(other.Arguments);

        public override int GetHashCode()
        {
            var hash = new HashCode();
            hash.Add(Type);
            hash.Add(Method);
            hash.Add(Result);
            foreach (var argument in Arguments)
            {
                hash.Add(argument);
            }

            return hash.ToHashCode();
        }
    }

    private sealed class Instance(string className, object target) : IDeviceObject
    {
        public object? Call(string method, object?[] args, Type resultKind) =>
            Invoke(className, target, method, args, resultKind, string.Empty);
    }
}
