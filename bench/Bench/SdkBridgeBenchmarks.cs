using BenchmarkDotNet.Attributes;
using Engine;
using NativeSdk;
using NativeSdk.Classes;
using QUORVEX.Tools.Wrapper;

namespace Bench;

/// <summary>
/// One plain facade call through the bridge to the desktop device's main class, beside a direct C# call to
/// the same device method: a call without arguments and one with a text.
/// dotnet run -c Release --project bench/Bench -- --filter '*SdkBridge*'
/// </summary>
[MemoryDiagnoser]
public class SdkBridgeBenchmarks
{
    private string root = "";
    private QvsdkClass device = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("sdk-bench-").FullName;
        EngineHost.Start(new HostOptions { Platform = "Android", PersistentDataPath = Path.Combine(root, "data"), PackagedAssetsPath = root });
        var profile = new DeviceProfile { StorageDirectory = Path.Combine(root, "data") };
        DesktopDevice.Register(profile);
        device = new QvsdkClass(profile);
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public int DirectNoArguments() => device.QVgVe();

    [Benchmark]
    public int FacadeNoArguments() => QVSDK.getVersion();

    [Benchmark]
    public int DirectWithText() => device.QVIPG("android.permission.CAMERA");

    [Benchmark]
    public int FacadeWithText() => QVSDK.isPermissionGranted("android.permission.CAMERA");
}
