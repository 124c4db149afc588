namespace Numbrook.Serving.Collector;

/// <summary>
/// Counts per key over fixed windows of time (a minute, an hour), all emptied when the next window begins, for
/// at most a bound of keys at once, so no flood grows them without end.
/// </summary>
internal sealed class WindowCounts<TKey>(TimeProvider clock, int seconds, int maxKeys)
    where TKey : notnull
{
    private readonly Dictionary<TKey, long> counts = [];
    private long window = long.MinValue;

    public enum Outcome
    {
        Taken,
        OverLimit,
        TooManyKeys,
    }

    /// <summary>
    /// Adds <paramref name="amount"/> to the key's count when that keeps it within <paramref name="limit"/>; else adds
    /// nothing, and <paramref name="retryAfterSeconds"/> is the time until the next window.
    /// </summary>
    public Outcome TryAdd(TKey key, long amount, long limit, out int retryAfterSeconds)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        retryAfterSeconds = (int)(seconds - (now % seconds));
        lock (counts)
        {
            if (now / seconds != window)
            {
                window = now / seconds;
                counts.Clear();
            }

            var known = counts.TryGetValue(key, out var used);
            if (!known && counts.Count >= maxKeys)
            {
                return Outcome.TooManyKeys;
            }

            if (used + amount > limit)
            {
                return Outcome.OverLimit;
            }

            counts[key] = used + amount;
            return Outcome.Taken;
        }
    }
}
