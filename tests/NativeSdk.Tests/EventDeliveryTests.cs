/*
 * Checks how events raised by SDK calls reach the game's receivers. run.Listen registers a
 * receiver for each code, a static call on run.Sdk raises an event, and DeviceRun.Step runs the
 * frame that delivers it, after which run.Received holds the code followed by its text. xUnit
 * builds a new instance for each test, so every test works on its own DeviceRun.
 */
using Engine;
using Engine.Android;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests;

public sealed class EventDeliveryTests : IDisposable
{
    private readonly DeviceRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void AnEventReachesItsReceiverOnTheMainThreadByThePathOfItsObject()
    {
        run.Listen(61);
        var worker = new Thread(() =>
        {
            AndroidBridge.AttachCurrentThread();
            run.Sdk.CallStatic("iNDlFiF", "numbrook", "userdata.dat");
        });
        worker.Start();
        worker.Join();
        // The worker has already ended here, so an empty list shows that the event waits for a
        // main-thread frame instead of running on the calling thread.
        Assert.Empty(run.Received);

        DeviceRun.Step();

        Assert.Equal(["61 0"], run.Received);
    }

    [Fact]
    public void AReceiverThatIsGoneIsSkippedWithOneWarning()
    {
        run.Listen(61, 57);
        SceneObject.Destroy(SceneObject.Find("events/61")!);

        run.Sdk.CallStatic("iNDlFiF", "numbrook", "userdata.dat");
        run.Sdk.CallStatic("dlFiF", "numbrook", "missing.dat", "tmp.dat");
        run.Listen(58);
        // The same download runs before and after 58 is registered. One entry in the result means
        // the first event found no receiver when it was raised and was not kept for the later
        // registration.
        run.Sdk.CallStatic("dlFiF", "numbrook", "missing.dat", "tmp.dat");
        DeviceRun.Step();

        Assert.Equal(["58 file-not-found"], run.Received);
        Assert.Single(run.Log.Messages(LogType.Warning), w => w.Contains("events/61", StringComparison.Ordinal));
    }

    [Fact]
    public void ASecondRegistrationForACodeReplacesTheFirst()
    {
        run.Listen(61);
        // No object named "elsewhere" exists, so the replaced registration shows up as a warning
        // and nothing falls back to the first receiver.
        run.Sdk.CallStatic("sbUCBFns", 61, "elsewhere", "OnEvent");
        run.Sdk.CallStatic("iNDlFiF", "numbrook", "userdata.dat");
        DeviceRun.Step();

        Assert.Empty(run.Received);
        Assert.Contains(run.Log.Messages(LogType.Warning), w => w.Contains("'elsewhere'", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(0, "events", "OnEvent")]
    [InlineData(74, "events", "OnEvent")]
    [InlineData(999, "events", "OnEvent")]
    [InlineData(-6, "events", "OnEvent")]
    [InlineData(6, null, "OnEvent")]
    [InlineData(6, "events", "")]
    public void ARegistrationForNoKnownEventOrReceiverIsAClearError(int code, string? objectPath, string method)
    {
        var error = Assert.Throws<AndroidJavaException>(() => run.Sdk.CallStatic("sbUCBFns", code, objectPath, method));

        // The message begins with the .NET type name, so this prefix covers ArgumentException as
        // well as ArgumentNullException and ArgumentOutOfRangeException.
        Assert.StartsWith("System.Argument", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void AnEventNobodyListensForIsDroppedWithAnInformationLine()
    {
        run.Sdk.CallStatic("iNDlFiF", "numbrook", "userdata.dat");
        DeviceRun.Step();

        Assert.Contains("NativeSdk: event 61 has no receiver registered; it is dropped.", run.Log.Messages(LogType.Info));
    }
}
