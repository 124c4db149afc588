using BenchmarkDotNet.Attributes;
using Engine;
using NativeSdk;

namespace Bench;

/// <summary>
/// What the exception log's hook costs a message that is not an exception: a bare log call in a host without
/// the hook, the same call with the exception manager listening, and the hook's own test alone. The console
/// lines go to a null writer, so the log's own work is measured, not the terminal.
/// dotnet run -c Release --project bench/Bench -- --filter '*ExceptionHook*' --job short
/// </summary>
[MemoryDiagnoser]
public class ExceptionHookBenchmarks
{
    private string root = "";
    private ExceptionManager manager = null!;

    [GlobalSetup(Target = nameof(BareLogCall))]
    public void StartWithoutHook() => StartHost();

    [GlobalSetup(Targets = [nameof(LogCallWithHook), nameof(HookAlone)])]
    public void StartWithHook()
    {
        StartHost();
        manager = new SceneObject("ExceptionManager").AddComponent<ExceptionManager>();
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(root, recursive: true);

    [Benchmark(Baseline = true)]
    public void BareLogCall() => Log.Info("level 3 loaded");

    [Benchmark]
    public void LogCallWithHook() => Log.Info("level 3 loaded");

    [Benchmark]
    public void HookAlone() => manager.AddExceptionMessage("level 3 loaded", "", LogType.Info, false);

    private void StartHost()
    {
        root = Directory.CreateTempSubdirectory("exception-bench-").FullName;
        var data = Path.Combine(root, "data");
        EngineHost.Start(new HostOptions { Platform = "Android", PersistentDataPath = data, PackagedAssetsPath = root });
        DesktopDevice.Register(new DeviceProfile { StorageDirectory = data });
        Log.Output = TextWriter.Null;
    }
}
