/*
 * Runs the Facebook and Google sign-ins of the main device class through their dialog, from the
 * call to the event code that answers it. Each test subscribes with Listen before it calls, then
 * steps frames so that the dialog can appear and events can arrive in Received. The state is then
 * read back through the class, in some tests after a second launch on the same host.
 */
using Engine;
using Engine.UI;
using NativeSdk.Classes;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests.Social;

public sealed class SignInTests
{
    private const string Dialog = "QVSDK sign-in";

    [Fact]
    public void HeadlessTheDialogSignsInWithTheOfferedNameAndItIsRemembered()
    {
        using var run = new DeviceRun();
        run.Listen(23, 24);

        run.Sdk.CallStatic("QVLgFb");
        DeviceRun.Step();
        Assert.NotNull(SceneObject.Find(Dialog));
        // Without any input the dialog finishes by itself with the profile's PlayerName, "Ann".
        // Three seconds at 0.25 a frame are 12 frames, plus the 2 that StepFor adds.
        DeviceRun.StepFor(3);

        // An event with empty text is recorded as its bare code, since the recorder trims the
        // space after it.
        Assert.Equal(["23"], run.Received);
        Assert.Equal((1, "Ann"), (run.Sdk.CallStatic<int>("iFAlL"), run.Sdk.CallStatic<string>("gFbUNa")));
        Assert.StartsWith("fb-", run.Sdk.CallStatic<string>("gFbUId"), StringComparison.Ordinal);

        // This is the next launch with the same profile, which does not set FacebookLoggedIn, so
        // the sign-in has to come from what was stored.
        run.Host.Start();
        DesktopDevice.Register(run.Profile);
        Assert.Equal("Ann", new Engine.Android.AndroidJavaClass(QvsdkClass.ClassName).CallStatic<string>("gFbUNa"));
    }

    [Fact]
    public void ATypedNameIsTheOneSignedInWith()
    {
        using var run = new DeviceRun();
        run.Listen(75, 76);
        run.Sdk.CallStatic("QVLgGg");
        DeviceRun.Step();

        // The field starts with the offered "Ann": erasing leaves "An", typing "dy" gives "Andy",
        // and enter confirms. Each update needs its own frame, or the next would replace it before
        // the dialog read it.
        Keyboard.Update(string.Empty, erasePressed: true, enterPressed: false);
        DeviceRun.Step();
        Keyboard.Update("dy", erasePressed: false, enterPressed: false);
        DeviceRun.Step();
        Keyboard.Update(string.Empty, erasePressed: false, enterPressed: true);
        DeviceRun.Step(2);

        Assert.Equal(["75"], run.Received);
        Assert.Equal("Andy", run.Sdk.CallStatic<string>("gGgUNa"));
        // The Google sign-in must leave the Facebook state alone.
        Assert.Equal(0, run.Sdk.CallStatic<int>("iFAlL"));
    }

    [Fact]
    public void TheCloseButtonCancelsTheSignIn()
    {
        using var run = new DeviceRun();
        run.Listen(23, 24);
        run.Sdk.CallStatic("QVLgFb");
        DeviceRun.Step();

        // Click.On steps the frames for press and release itself, so the event has arrived when it
        // returns.
        Click.On(Dialog + "/close");

        Assert.Equal(["24"], run.Received);
        Assert.Equal(0, run.Sdk.CallStatic<int>("iFAlL"));
        Assert.Equal(string.Empty, run.Sdk.CallStatic<string>("gFbUId"));
    }

    [Fact]
    public void SigningInWhileSignedInAnswersAtOnceAndSigningOutForgets()
    {
        using var run = new DeviceRun(p => p with { FacebookLoggedIn = true });
        run.Listen(23, 25, 26);

        run.Sdk.CallStatic("QVLgFb");
        run.Sdk.CallStatic("QVSaFb", "https://numbrook.example", "Numbrook", "A number puzzle");
        run.Sdk.CallStatic("QVLtFb");
        // The same share is answered with 25 while signed in and with 26 after signing out. The
        // sign-out raises none of the codes listened to, so four calls give three events.
        run.Sdk.CallStatic("QVSaFb", "https://numbrook.example", "Numbrook", "A number puzzle");
        DeviceRun.Step();

        Assert.Equal(["23", "25", "26"], run.Received);
        Assert.Null(SceneObject.Find(Dialog));
        Assert.Equal(0, run.Sdk.CallStatic<int>("iFAlL"));
    }

    [Fact]
    public void WithoutANetworkTheSignInFails()
    {
        // One frame is enough here: the failure code 76 comes without waiting for the dialog's
        // three seconds.
        using var run = new DeviceRun(p => p with { NetworkConnected = false });
        run.Listen(75, 76);

        run.Sdk.CallStatic("QVLgGg");
        DeviceRun.Step();

        Assert.Equal(["76"], run.Received);
    }

    [Fact]
    public void TheProfileDecidesTheStateAtStart()
    {
        using (var first = new DeviceRun(p => p with { GoogleLoggedIn = true }))
        {
            Assert.Equal(1, first.Sdk.CallStatic<int>("iGgAlL"));

            // The restart happens inside the using block, because it needs the first run's host.
            // The new profile's false must win over the signed-in state of the launch before.
            first.Host.Start();
            DesktopDevice.Register(first.Profile with { GoogleLoggedIn = false });
            Assert.Equal(0, new Engine.Android.AndroidJavaClass(QvsdkClass.ClassName).CallStatic<int>("iGgAlL"));
        }
    }

    [Fact]
    public void FacebookRequestsAnswerByTheSignIn()
    {
        using var run = new DeviceRun(p => p with { FacebookLoggedIn = true });
        run.Listen(27, 30, 49, 71);

        run.Sdk.CallStatic("QVIvFb", "https://numbrook.example/app", "https://numbrook.example/p.png");
        run.Sdk.CallStatic("rqPshPs");
        run.Sdk.CallStatic("gFBUGFd");
        run.Sdk.CallStatic("gFbFdIg", "fb-1");
        DeviceRun.Step();

        // Events arrive in the order they were raised, whatever the order of the codes given to
        // Listen. Code 71 carries the text "[]", an empty JSON list.
        Assert.Equal(["27", "30", "71 []", "49"], run.Received);
    }
}
