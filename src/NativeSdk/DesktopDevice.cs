using Engine.Android;

namespace NativeSdk;

/// <summary>Registers the desktop device's native SDK classes with the host's bridge.</summary>
public static class DesktopDevice
{
    public static void Register(DeviceProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        Directory.CreateDirectory(profile.StorageDirectory);
        AndroidBridge.Register(QvsdkClass.ClassName, new ReflectedDeviceClass(QvsdkClass.ClassName, new QvsdkClass(profile)));
    }
}
