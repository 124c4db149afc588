/*
 * Stress test in which four threads queue and cancel actions while the main thread steps frames.
 * Work picks a random operation for each token and notes how often its action may run, and Record
 * counts the runs. After the workers end, the test steps until everything left is due and compares
 * the counts with the expectations. The seed fixes each thread's choices but not how the threads
 * interleave.
 */
using Engine;
using TestSupport;

namespace Shell.Tests.Dispatch;

public sealed class LoomConcurrencyTests : IDisposable
{
    private const int Threads = 4;
    private const int OperationsPerThread = 1500;
    /// <summary>
    /// Far longer than the game time that passes during the race, so these actions stay queued
    /// until the last, huge step.
    /// </summary>
    private const float FarOff = 1e6f;
    private static readonly float[] Delays = [-0.25f, 0f, 0.25f, 0.5f, 1f];

    private readonly LoomFixture fixture = new();
    /// <summary>
    /// These three arrays are indexed by token. Each worker writes ids and expected only in its own
    /// slice, so those need no lock.
    /// </summary>
    private readonly int[] runs = new int[Threads * OperationsPerThread];
    private readonly int[] ids = new int[Threads * OperationsPerThread];
    private readonly Expect[] expected = new Expect[Threads * OperationsPerThread];
    private int offMainThread;
    private int framesStepped;

    private enum Expect
    {
        Once,
        Never,

        /// <summary>Cancelled while it may already have come due: it ran once or not at all.</summary>
        AtMostOnce,
    }

    public static TheoryData<int> Seeds => new(Enumerable.Range(1, 25));

    public void Dispose() => fixture.Dispose();

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ThreadsQueueAndCancelWhileFramesStepAndEveryActionRunsAsOftenAsItsCancellationAllows(int seed)
    {
        // Gives each thread its own random stream: seed 3 and thread 2 give 3002.
        var workers = Enumerable.Range(0, Threads).Select(t => OtherThread.Start(() => Work(t, new Random(seed * 1000 + t)))).ToArray();
        while (workers.Any(w => w.IsRunning))
        {
            TestHost.Step();
            // Workers wait for this count to rise between bursts, so it must go up after each step
            // or they time out.
            Interlocked.Increment(ref framesStepped);
        }

        foreach (var worker in workers)
        {
            worker.Join();
        }

        // Six ordinary steps of a quarter second cover the longest short delay of one second. The
        // step after them passes FarOff, so the distant actions run too.
        TestHost.Step(6);
        TestHost.Step(1, 2 * FarOff);

        // Ids must be exactly 1 to 6000, with no gap or repeat, although four threads drew them at
        // once.
        Assert.Equal(Enumerable.Range(1, ids.Length), ids.Order());
        for (var token = 0; token < runs.Length; token++)
        {
            var ran = runs[token];
            Assert.True(expected[token] switch
            {
                Expect.Once => ran == 1,
                Expect.Never => ran == 0,
                _ => ran <= 1,
            }, $"action {token} ({expected[token]}) ran {ran} times");
        }

        Assert.Equal(0, offMainThread);
        Assert.Empty(fixture.Log.Entries);

        // Cancelling what already ran, through either queue, changes nothing.
        var before = runs.ToArray();
        foreach (var id in ids)
        {
            fixture.Loom.CancelQueueOnMainThreadByID(id);
            fixture.Loom.CancelQueueOnMainThreadNextFrameByID(id);
        }

        TestHost.Step(2);
        Assert.Equal(before, runs);
    }

    private void Work(int thread, Random random)
    {
        var loom = fixture.Loom;
        var done = 0;
        while (done < OperationsPerThread)
        {
            // A burst, then the next frame: queueing interleaves with steps on the main thread.
            for (var burst = random.Next(1, 60); burst > 0 && done < OperationsPerThread; burst--, done++)
            {
                // Thread 2 at its eleventh operation has done = 10, so its token is 2 * 1500 + 10
                // = 3010.
                var token = thread * OperationsPerThread + done;
                // Cases 3 and 4 cancel through the wrong queue, so the action still runs. Cases 5
                // and 6 race with a step that may take the action first. An action can even run
                // before its id is stored here, which is harmless because the arrays are checked
                // only after the join.
                var action = Record(token);
                (ids[token], expected[token]) = random.Next(7) switch
                {
                    0 => (loom.QueueOnMainThread(action, Delays[random.Next(Delays.Length)]), Expect.Once),
                    1 => (loom.QueueOnMainThreadNextFrame(action), Expect.Once),
                    2 => (Cancelled(loom.QueueOnMainThread(action, FarOff), loom.CancelQueueOnMainThreadByID), Expect.Never),
                    3 => (Cancelled(loom.QueueOnMainThread(action, FarOff), loom.CancelQueueOnMainThreadNextFrameByID), Expect.Once),
                    4 => (Cancelled(loom.QueueOnMainThreadNextFrame(action), loom.CancelQueueOnMainThreadByID), Expect.Once),
                    5 => (Cancelled(loom.QueueOnMainThreadNextFrame(action), loom.CancelQueueOnMainThreadNextFrameByID), Expect.AtMostOnce),
                    _ => (Cancelled(loom.QueueOnMainThread(action, 0), loom.CancelQueueOnMainThreadByID), Expect.AtMostOnce),
                };
            }

            // The count is read before waiting, so a worker goes on only once a further step has
            // finished.
            var seen = Volatile.Read(ref framesStepped);
            if (!SpinWait.SpinUntil(() => Volatile.Read(ref framesStepped) > seen, TimeSpan.FromSeconds(30)))
            {
                throw new TimeoutException("The main thread stopped stepping frames.");
            }
        }
    }

    private Action Record(int token) => () =>
    {
        Interlocked.Increment(ref runs[token]);
        if (Environment.CurrentManagedThreadId != fixture.MainThreadId)
        {
            Interlocked.Increment(ref offMainThread);
        }
    };

    private static int Cancelled(int id, Action<int> cancel)
    {
        cancel(id);
        return id;
    }
}
