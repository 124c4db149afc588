using Engine.Android;

namespace NativeSdk;

/// <summary>Registers the desktop device's native SDK classes with the host's bridge.</summary>
public static class DesktopDevice
{
    public static void Register(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(profile.ScreenWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(profile.ScreenHeight);
        Directory.CreateDirectory(profile.StorageDirectory);
        Add(QvsdkClass.ClassName, new QvsdkClass(profile));
        Add(QuorvexToolsClass.ClassName, new QuorvexToolsClass(profile));
        Add(HelpshiftHelperClass.ClassName, new HelpshiftHelperClass(profile));
        Add(GdprTcfToolsClass.ClassName, new GdprTcfToolsClass(profile));
        AndroidBridge.Register(
            WebViewToolsObject.ClassName,
            new ReflectedDeviceClass(WebViewToolsObject.ClassName, new NoStatics(), args => args.Length == 0
                ? new WebViewToolsObject(profile)
                : throw new AndroidJavaException($"java.lang.NoSuchMethodError: {WebViewToolsObject.ClassName} has only its parameterless constructor.")));
    }

    private static void Add(string className, object statics) => AndroidBridge.Register(className, new ReflectedDeviceClass(className, statics));

    /// <summary>The privacy page class has instance methods only.</summary>
    private sealed class NoStatics;
}
