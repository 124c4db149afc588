using BenchmarkDotNet.Attributes;

namespace Bench;

/// <summary>
/// 100,000 actions queued from 4 threads at once, then run on the main thread: the dispatcher beside a
/// plain <see cref="ConcurrentQueueDispatcher"/> (the baseline). Delayed actions with no delay run in the
/// next step; next-frame actions queued between frames need the step after it too.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*DispatcherThroughput*'
/// </summary>
[MemoryDiagnoser]
public class DispatcherThroughputBenchmarks
{
    private const int Actions = 100_000;
    private const int Threads = 4;

    private readonly ConcurrentQueueDispatcher plain = new();
    private readonly Barrier phase = new(Threads + 1);
    private readonly List<Thread> workers = [];
    private DispatcherHost host = null!;
    private Action<Action> queueDelayed = null!;
    private Action<Action> queueNextFrame = null!;
    private Action<Action> queue = null!;
    private Action work = null!;
    private int ran;
    private volatile bool stopping;

    [GlobalSetup]
    public void Setup()
    {
        host = new DispatcherHost();
        queueDelayed = a => host.Loom.QueueOnMainThread(a, 0);
        queueNextFrame = a => host.Loom.QueueOnMainThreadNextFrame(a);
        work = () => ran++;
        for (var i = 0; i < Threads; i++)
        {
            var worker = new Thread(QueueShare) { IsBackground = true };
            worker.Start();
            workers.Add(worker);
        }
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Actions)]
    public void PlainConcurrentQueue()
    {
        Fill(plain.Queue);
        plain.Step();
    }

    [Benchmark(OperationsPerInvoke = Actions)]
    public void LoomDelayed()
    {
        Fill(queueDelayed);
        host.Step();
    }

    [Benchmark(OperationsPerInvoke = Actions)]
    public void LoomNextFrame()
    {
        Fill(queueNextFrame);
        host.Step();
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        stopping = true;
        phase.SignalAndWait();
        workers.ForEach(w => w.Join());
        phase.Dispose();
        host.Dispose();
        if (ran % Actions != 0)
        {
            throw new InvalidOperationException($"{ran} actions ran, not a multiple of {Actions}.");
        }
    }

    private void Fill(Action<Action> into)
    {
        queue = into;
        phase.SignalAndWait();
        phase.SignalAndWait();
    }

    private void QueueShare()
    {
        while (true)
        {
            phase.SignalAndWait();
            if (stopping)
            {
                return;
            }

            for (var i = 0; i < Actions / Threads; i++)
            {
                queue(work);
            }

            phase.SignalAndWait();
        }
    }
}
