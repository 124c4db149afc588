using Engine;
using Engine.Android;

namespace QUORVEX.Tools.Wrapper;

/// <summary>The Android-only guard in front of every cached native class handle.</summary>
internal static class NativeClassAccess
{
    /// <summary>
    /// None off Android, without touching the cache. Otherwise the calling thread is attached first (on every
    /// call, so any thread may call), then the cached handle is returned or made and kept.
    /// </summary>
    public static AndroidJavaClass? Get(ref AndroidJavaClass? cache, string className)
    {
        if (!Application.IsAndroid)
        {
            return null;
        }

        AndroidBridge.AttachCurrentThread();
        return cache ??= new AndroidJavaClass(className);
    }
}
