namespace Engine.Android;

/// <summary>A handle on an Android class, for its static methods.</summary>
public sealed class AndroidJavaClass : AndroidJavaObject
{
    public AndroidJavaClass(string className)
        : base(className)
    {
    }
}
