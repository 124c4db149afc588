using System.Reflection;

namespace Shell.Tests.sdkbridge;

/// <summary>Receiver methods, one for each shape of handler, for handlers to stand for; only their names travel.</summary>
public sealed class Receiver
{
    public static Receiver Shapes { get; } = new();

    /// <summary>A handler of the given type on a method of matching shape.</summary>
    public static Delegate For(Type handlerType)
    {
        var parameters = handlerType.GetMethod("Invoke")!.GetParameters().Select(p => p.ParameterType).ToArray();
        var method = typeof(Receiver).GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .First(m => m.GetParameters().Select(p => p.ParameterType).SequenceEqual(parameters));
        return Delegate.CreateDelegate(handlerType, Shapes, method);
    }

    public void OnShown()
    {
    }

    public void OnText(string text)
    {
    }

    public void OnNumber(int number)
    {
    }

    public void OnClosed()
    {
    }

    public void OnClicked()
    {
    }

    public void OnFetchFailed(string adtype)
    {
    }

    public void OnDownloaded()
    {
    }
}
