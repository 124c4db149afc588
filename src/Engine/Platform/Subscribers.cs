namespace Engine;

/// <summary>One run's subscribers to one of its events; added and removed from any thread, released when the run ends.</summary>
internal sealed class Subscribers<THandler>
    where THandler : Delegate
{
    private THandler? handlers;

    public THandler? Handlers => Volatile.Read(ref handlers);

    public void Add(THandler? handler) => Update(handler, static (all, one) => (THandler?)Delegate.Combine(all, one));

    public void Remove(THandler? handler) => Update(handler, static (all, one) => (THandler?)Delegate.Remove(all, one));

    public void Clear() => Volatile.Write(ref handlers, null);

    private void Update(THandler? handler, Func<THandler?, THandler?, THandler?> change)
    {
        THandler? seen, wanted;
        do
        {
            seen = Volatile.Read(ref handlers);
            wanted = change(seen, handler);
        }
        while (Interlocked.CompareExchange(ref handlers, wanted, seen) != seen);
    }
}
