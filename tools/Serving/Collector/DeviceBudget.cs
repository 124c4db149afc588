namespace Numbrook.Serving.Collector;

/// <summary>What each device has sent in the current minute, against its per-minute budget.</summary>
internal sealed class DeviceBudget(CollectorSettings settings)
{
    private readonly object gate = new();
    private readonly Dictionary<string, long> spent = new(StringComparer.Ordinal);
    private long minute = long.MinValue;

    /// <summary>
    /// Takes <paramref name="bytes"/> from the device's budget; when that would pass it, takes nothing and
    /// gives the seconds until the next minute begins.
    /// </summary>
    public bool TryTake(string device, long bytes, out int retryAfterSeconds)
    {
        var now = settings.Clock.GetUtcNow();
        var thisMinute = now.ToUnixTimeSeconds() / 60;
        retryAfterSeconds = (int)(60 - (now.ToUnixTimeSeconds() % 60));
        lock (gate)
        {
            if (thisMinute != minute)
            {
                minute = thisMinute;
                spent.Clear();
            }

            spent.TryGetValue(device, out var used);
            if (used + bytes > settings.MaxDeviceBytesPerMinute || (used == 0 && spent.Count >= settings.MaxDevicesPerMinute))
            {
                return false;
            }

            spent[device] = used + bytes;
            return true;
        }
    }
}
