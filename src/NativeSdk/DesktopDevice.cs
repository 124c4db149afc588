using Engine.Android;
using NativeSdk.Classes;
using NativeSdk.Social;

namespace NativeSdk;

/// <summary>Registers the desktop device's native SDK classes with the host's bridge.</summary>
public static class DesktopDevice
{
    private static AddressPanel? unopened;

    /// <summary>Shows an address no program could open, in full, on the device's screen; the host's opener calls it.</summary>
    public static void ShowUnopenedAddress(string url, string reason) => unopened?.Show(url, reason);

    public static void Register(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(profile.ScreenWidth);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(profile.ScreenHeight);
        Directory.CreateDirectory(profile.StorageDirectory);
        unopened = new AddressPanel(profile);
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
