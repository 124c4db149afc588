using System.Reflection;

/// <summary>
/// One shared instance of a class whose parameterless constructor is not public; the instance is built by
/// calling that constructor reflectively and lives for the process.
/// </summary>
public abstract class FrameSingleton<T> where T : class
{
    private static T? _Instance;

    protected FrameSingleton()
    {
    }

    public static T GetInstance() => Volatile.Read(ref _Instance) ?? SharedInstance.Publish(ref _Instance, Construct());

    private static T Construct()
    {
        var constructor = Array.Find(
            typeof(T).GetConstructors(BindingFlags.Instance | BindingFlags.NonPublic),
            c => c.GetParameters().Length == 0)
            ?? throw new MissingMethodException("Non-public ctor() not found!");

        // The constructor's own exception reaches the caller, not a reflection wrapper.
        return (T)constructor.Invoke(BindingFlags.DoNotWrapExceptions, binder: null, parameters: null, culture: null);
    }
}
