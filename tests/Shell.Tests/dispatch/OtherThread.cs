/*
 * Runs test work on a dedicated thread and carries its exception to whoever joins, so assertions
 * on the calling thread can see it.
 */
using System.Runtime.ExceptionServices;

namespace Shell.Tests.Dispatch;

/// <summary>Work on a thread of its own; joining it hands back what the work threw.</summary>
internal sealed class OtherThread
{
    private readonly Thread thread;
    private Exception? failure;

    private OtherThread(Action work)
    {
        thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception e)
            {
                // Left uncaught on this thread, the exception would end the whole test process.
                failure = e;
            }
        });
        thread.Start();
    }

    public bool IsRunning => thread.IsAlive;

    public static OtherThread Start(Action work) => new(work);

    public static T Run<T>(Func<T> work)
    {
        T result = default!;
        Start(() => result = work()).Join();
        return result;
    }

    public static void Run(Action work) => Start(work).Join();

    public void Join()
    {
        thread.Join();
        if (failure is not null)
        {
            // Rethrows the same exception object with its stack trace, so callers can assert its
            // exact type.
            ExceptionDispatchInfo.Throw(failure);
        }
    }
}
