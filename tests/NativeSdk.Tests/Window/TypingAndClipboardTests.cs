using Engine;
using Engine.Android;
using NativeSdk.Classes;
using NativeSdk.Tests.Support;
using Raylib_cs;
using TestSupport;

namespace NativeSdk.Tests.Window;

public sealed class TypingAndClipboardTests
{
    [WindowFact]
    public void ANameTypedOnTheRealKeyboardSignsIn()
    {
        using var device = new DeviceWindow();
        var sdk = new AndroidJavaClass(QvsdkClass.ClassName);
        sdk.CallStatic("QVLgFb");
        device.Frames(1);

        using var input = new XTestInput();
        device.PointAt(input, "QVSDK sign-in/card");
        device.Type(input, "BackSpace", "BackSpace", "BackSpace", "b", "o", "Return");
        device.FramesUntil(() => sdk.CallStatic<int>("iFAlL") == 1, "the sign-in");

        Assert.Equal("bo", sdk.CallStatic<string>("gFbUNa"));
        Assert.Null(SceneObject.Find("QVSDK sign-in"));
    }

    [WindowFact]
    public void CopiedTextReachesTheSystemClipboard()
    {
        using var device = new DeviceWindow();

        new AndroidJavaClass(QvsdkClass.ClassName).CallStatic("cpTCbd", "code: 1234 ✓");
        device.Frames(1);

        Assert.Equal("code: 1234 ✓", Raylib.GetClipboardText_());
    }
}
