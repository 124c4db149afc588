/*
 * Breaks one thing at a time that the exception hook relies on (the counter file, the device
 * description, the log folder or the upload) and checks that the game only sees a console warning.
 * Each test sets up a fake device with Replace, adds the manager, damages the disk with Break, and
 * then raises exceptions through ExceptionLogRun. That order matters, because Break needs the
 * folder that adding the manager creates.
 */
using Engine;
using Engine.Android;
using QUORVEX.Tools.Wrapper;
using TestSupport;

namespace Shell.Tests.Diagnostics;

public sealed class HookFailureTests : IDisposable
{
    private readonly ExceptionLogRun run = new();

    public enum Fault
    {
        CounterFile,
        DeviceDescription,
        LogFile,
        Upload,
    }

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData(Fault.CounterFile)]
    [InlineData(Fault.DeviceDescription)]
    [InlineData(Fault.LogFile)]
    [InlineData(Fault.Upload)]
    public void AFailureInsideTheHookIsOneWarningThatNoHookSees(Fault fault)
    {
        // Only two faults come from the device. The other two leave failing null, so the device
        // works and Break does the damage on disk.
        var device = Replace(fault switch
        {
            Fault.DeviceDescription => "gElBd",
            Fault.Upload => "ulFiEF",
            _ => null,
        });
        ExceptionLogRun.AddManager();
        Break(fault);
        using var log = new LogCapture();
        var lines = ConsoleLog.During(() =>
        {
            ExceptionLogRun.Raise("first");
            ExceptionLogRun.Raise("second");
        });

        var warnings = lines.Where(l => l.StartsWith("[Warning]", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, warnings.Length);
        Assert.All(warnings, w => Assert.StartsWith("[Warning] ExceptionManager: ", w, StringComparison.Ordinal));
        Assert.Equal([LogType.Exception, LogType.Exception], log.Entries.Select(e => e.Type));
        // An upload fails after its log file is written, so both files stay. Numbering starts at
        // 2, which gives #2 and #3.
        Assert.Equal(fault == Fault.Upload ? ["player-7#2", "player-7#3"] : [], run.LogFiles());
        Assert.Empty(device.Uploads);
    }

    [Fact]
    public void CapturingGoesOnWithTheNextNumberOnceTheFaultIsGone()
    {
        var device = Replace(failing: null);
        ExceptionLogRun.AddManager();
        Break(Fault.LogFile);
        ExceptionLogRun.Raise("lost");

        // Puts a real folder back where Break left a file. The lost exception already used number
        // 2, so the next file is #3 and the counter reads 3.
        File.Delete(run.LogFolder);
        Directory.CreateDirectory(run.LogFolder);
        ExceptionLogRun.Raise("kept");

        Assert.Equal([Path.Combine(run.LogFolder, "player-7#3")], device.Uploads);
        Assert.Equal("3", File.ReadAllText(run.CounterFile));
    }

    [Fact]
    public void ALogFolderTakenByAFileAtStartIsAWarningAndTheGameGoesOn()
    {
        File.WriteAllText(run.LogFolder, "not a folder");

        var lines = ConsoleLog.During(() => ExceptionLogRun.AddManager());

        var line = Assert.Single(lines, l => l.Length > 0);
        Assert.StartsWith("[Warning] ExceptionManager: the log folder " + run.LogFolder + " cannot be made (", line, StringComparison.Ordinal);
        Assert.True(File.Exists(run.LogFolder));
    }

    /// <summary>Puts a main class in the desktop device's place whose <paramref name="failing"/> method fails.</summary>
    private FailingDevice Replace(string? failing)
    {
        var device = new FailingDevice(run.Host.DataPath, failing);
        AndroidBridge.Register("com.zhtk.sdk.base.QVSDK", device);
        QVSDK.Reset();
        return device;
    }

    private void Break(Fault fault)
    {
        // DeviceDescription and Upload need no case here, because Replace has already made them
        // fail.
        switch (fault)
        {
            case Fault.CounterFile:
                Directory.CreateDirectory(run.CounterFile);
                break;
            case Fault.LogFile:
                // This delete is not recursive, so it throws unless the folder exists and is still
                // empty: call it after AddManager and before the first raise.
                Directory.Delete(run.LogFolder);
                File.WriteAllText(run.LogFolder, "a file where the folder was");
                break;
        }
    }
}
