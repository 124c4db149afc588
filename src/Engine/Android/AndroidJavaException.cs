namespace Engine.Android;

/// <summary>An error raised on the Android side of the bridge, handed to the caller.</summary>
public sealed class AndroidJavaException : Exception
{
    public AndroidJavaException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
