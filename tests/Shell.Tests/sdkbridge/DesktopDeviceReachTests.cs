/*
 * Runs the facades against the real desktop device instead of recording fakes, to catch a native
 * method name or signature that the device does not have. The constructor resets the facades and
 * registers the device on a fresh host; the operations are then found by their table row and
 * called with sample arguments. Only reachability is judged, not results.
 */
using Engine.Android;
using NativeSdk;
using QUORVEX.Tools.Wrapper;
using TestSupport;

namespace Shell.Tests.sdkbridge;

/// <summary>The facade against the real desktop device: every operation finds its method there, by name and signature.</summary>
public sealed class DesktopDeviceReachTests : IDisposable
{
    private readonly TestHost host = new();

    public DesktopDeviceReachTests()
    {
        QVSDK.Reset();
        HelpshiftWrapper.Reset();
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = host.DataPath, CloudDirectory = Path.Combine(host.Root, "cloud"), NetworkConnected = true });
    }

    public void Dispose()
    {
        QVSDK.Reset();
        HelpshiftWrapper.Reset();
        host.Dispose();
    }

    [Theory]
    [MemberData(nameof(OperationRows.AllSignatures), MemberType = typeof(OperationRows))]
    public void EveryOperationHasItsMethodOnTheDesktopDevice(string row)
    {
        var operation = Operation.Find(row);
        AssertReaches(() => operation.Invoke(operation.SampleArguments()));
    }

    [Theory]
    [MemberData(nameof(OperationRows.SupportDeskSignatures), MemberType = typeof(OperationRows))]
    public void EverySupportDeskOperationHasItsMethodOnTheDesktopDevice(string row)
    {
        var operation = Operation.Find(row, desk: true);
        // The desk facade is initialised before the operation under test, which may itself be any
        // row of the desk table.
        HelpshiftWrapper.Init("key", "numbrook.example", "app");
        AssertReaches(() => operation.Invoke(operation.SampleArguments()));
    }

    [Fact]
    public void EveryRegistrationIsAcceptedByTheDesktopDevice()
    {
        using var log = new LogCapture();

        QVSDK.setAdShowCloseClickCallBack("Receivers", Receiver.Shapes.OnShown, Receiver.Shapes.OnClosed, Receiver.Shapes.OnClicked);
        QVSDK.setShowGDPRDialogCallBack_android("Receivers", "OnConsent");
        HelpshiftWrapper.SetSessionCallBack("Receivers", Receiver.Shapes.OnShown, Receiver.Shapes.OnClosed, Receiver.Shapes.OnText);

        // A QVSDK registration logs a refused subscription instead of throwing it, so an empty log
        // is the evidence that the device accepted the calls.
        Assert.Empty(log.Entries);
    }

    /// <summary>The call may refuse its made-up arguments, but never for want of a method.</summary>
    private static void AssertReaches(Action call)
    {
        // Operation.Invoke unwraps the reflection wrapper, so a device error arrives here as
        // AndroidJavaException. Its message decides: a missing method fails the test, another
        // refusal passes. Exceptions of other types are not caught and fail the test.
        try
        {
            call();
        }
        catch (AndroidJavaException e)
        {
            Assert.DoesNotContain("NoSuchMethodError", e.Message, StringComparison.Ordinal);
        }
    }
}
