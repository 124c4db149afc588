using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// One per-frame step of the main-thread dispatcher while nothing is queued: what every frame pays.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*DispatcherStep*'
/// </summary>
[MemoryDiagnoser]
public class DispatcherStepBenchmarks
{
    private DispatcherHost host = null!;
    private Action step = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new DispatcherHost();
        step = host.Step;
    }

    [Benchmark]
    public void EmptyStep() => step();

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
