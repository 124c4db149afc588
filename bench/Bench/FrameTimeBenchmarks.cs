using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// Frame time of a scene of 200 UI texts (<see cref="FrameScene"/>), stepped headless or drawn in the
/// window with software GL, with the texts either still or all changing every frame like a progress
/// read-out. The window needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Bench -- --filter '*FrameTime*'
/// </summary>
[MemoryDiagnoser]
public class FrameTimeBenchmarks
{
    private FrameScene scene = null!;
    private int frame;

    [Params(false, true)]
    public bool InWindow { get; set; }

    [Params(false, true)]
    public bool Updating { get; set; }

    [GlobalSetup]
    public void Setup() => scene = new FrameScene(InWindow);

    [Benchmark]
    public void Frame()
    {
        if (Updating)
        {
            scene.Show(++frame % 101);
        }

        scene.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => scene.Dispose();
}
