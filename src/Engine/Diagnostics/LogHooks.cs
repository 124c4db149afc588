/*
 * Holds the handlers as one immutable delegate that Add and Remove replace through a
 * compare-and-swap loop, so readers get a complete list without a lock.
 */
namespace Engine;

/// <summary>One run's threaded log hooks; added and removed from any thread.</summary>
internal sealed class LogHooks
{
    private Action<string, string, LogType>? handlers;

    public Action<string, string, LogType>? Handlers => Volatile.Read(ref handlers);

    public void Add(Action<string, string, LogType>? handler) => Update(handler, static (all, one) => all + one);

    public void Remove(Action<string, string, LogType>? handler) => Update(handler, static (all, one) => all - one);

    private void Update(Action<string, string, LogType>? handler, Func<Action<string, string, LogType>?, Action<string, string, LogType>?, Action<string, string, LogType>?> change)
    {
        Action<string, string, LogType>? seen, wanted;
        do
        {
            seen = Volatile.Read(ref handlers);
            // Built from the list just read; a null handler leaves it unchanged, and removing the
            // last handler gives null.
            wanted = change(seen, handler);
        }
        while (Interlocked.CompareExchange(ref handlers, wanted, seen) != seen);
    }
}
