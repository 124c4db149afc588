using Engine;
using NativeSdk;
using QUORVEX.Tools.Wrapper;
using TestSupport;

namespace Shell.Tests.Diagnostics;

/// <summary>
/// A headless host on the desktop device, whose private storage and cloud folder are temporary, ready to take an
/// exception manager; <see cref="Relaunch"/> starts the next run on the same folders.
/// </summary>
internal sealed class ExceptionLogRun : IDisposable
{
    public const string DistinctId = "player-7";

    public ExceptionLogRun() => Register();

    public TestHost Host { get; } = new();

    public string LogFolder => Path.Combine(Host.DataPath, "Exception");

    public string CounterFile => Path.Combine(Host.DataPath, "exceptionCount.dat");

    public string UploadFolder => Path.Combine(Host.Root, "cloud", "numbrook", ".exceptions");

    public static ExceptionManager AddManager() => new SceneObject("ExceptionManager").AddComponent<ExceptionManager>();

    /// <summary>Throws and logs an exception with this message, as the engine logs what escapes a hook.</summary>
    public static Exception Raise(string message)
    {
        try
        {
            throw new InvalidOperationException(message);
        }
        catch (InvalidOperationException e)
        {
            Log.Exception(e);
            return e;
        }
    }

    public string[] LogFiles() => Names(LogFolder);

    public string[] UploadedFiles() => Names(UploadFolder);

    public void Relaunch()
    {
        Host.Start();
        Register();
    }

    public void Dispose()
    {
        QVSDK.Reset();
        Host.Dispose();
    }

    private static string[] Names(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!] : [];

    private void Register()
    {
        QVSDK.Reset();
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = Host.DataPath, CloudDirectory = Path.Combine(Host.Root, "cloud"), DeviceId = "device-1" });
        QVSDK.setTGADistinctID(DistinctId);
    }
}
