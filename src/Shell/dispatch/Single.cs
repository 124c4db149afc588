using System.Reflection;

/// <summary>One shared instance of a class with a public parameterless constructor, built on first use.</summary>
public class Single<T> where T : class, new()
{
    private static T? m_instance;

    public static T m_Instance => Volatile.Read(ref m_instance) ?? SharedInstance.Publish(ref m_instance, Construct());

    // new T() would wrap the constructor's exception; the caller gets the exception itself.
    private static T Construct() =>
        (T)Activator.CreateInstance(typeof(T), BindingFlags.Instance | BindingFlags.Public | BindingFlags.DoNotWrapExceptions, binder: null, args: null, culture: null)!;
}
