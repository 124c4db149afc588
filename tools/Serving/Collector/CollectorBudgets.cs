namespace Numbrook.Serving.Collector;

/// <summary>A cap a request ran into: its answer names it, and says when the next window begins.</summary>
internal sealed record Cap(string Reason, int RetryAfterSeconds);

/// <summary>
/// What each source address and each device may make the collector do in a minute or an hour. The counts of
/// one address never take from another's, so no single client can keep the rest of the fleet out.
/// </summary>
internal sealed class CollectorBudgets(CollectorSettings settings)
{
    private readonly WindowCounts<string> deviceBytes = new(settings.Clock, 60, settings.MaxDevicesPerMinute);
    private readonly WindowCounts<SourceAddress> addressBytes = new(settings.Clock, 60, settings.MaxSourceAddresses);
    private readonly WindowCounts<SourceAddress> newDevices = new(settings.Clock, 3600, settings.MaxSourceAddresses);
    private readonly WindowCounts<SourceAddress> newStreams = new(settings.Clock, 3600, settings.MaxSourceAddresses);

    /// <summary>Bytes an address makes the collector read, before any signature is checked.</summary>
    public Cap? TakeAddressBytes(SourceAddress source, long bytes) => Check(
        addressBytes.TryAdd(source, bytes, settings.MaxAddressBytesPerMinute, out var retry), retry,
        $"a source address sends at most {settings.MaxAddressBytesPerMinute} bytes a minute",
        $"the collector counts the bytes of at most {settings.MaxSourceAddresses} source addresses a minute");

    /// <summary>Bytes of a device whose batch is taken.</summary>
    public Cap? TakeDeviceBytes(string device, long bytes) => Check(
        deviceBytes.TryAdd(device, bytes, settings.MaxDeviceBytesPerMinute, out var retry), retry,
        $"a device sends at most {settings.MaxDeviceBytesPerMinute} bytes a minute",
        $"the collector takes batches of at most {settings.MaxDevicesPerMinute} devices a minute");

    /// <summary>A device id new to the collector, enrolled (or sending unsigned) from an address.</summary>
    public Cap? BeginDevice(SourceAddress source) => Check(
        newDevices.TryAdd(source, 1, settings.MaxNewDevicesPerAddressPerHour, out var retry), retry,
        $"a source address enrols at most {settings.MaxNewDevicesPerAddressPerHour} new devices an hour",
        $"the collector counts the new devices of at most {settings.MaxSourceAddresses} source addresses an hour");

    /// <summary>A stream new to the collector, begun from an address.</summary>
    public Cap? BeginStream(SourceAddress source) => Check(
        newStreams.TryAdd(source, 1, settings.MaxNewStreamsPerAddressPerHour, out var retry), retry,
        $"a source address begins at most {settings.MaxNewStreamsPerAddressPerHour} new device streams an hour",
        $"the collector counts the new streams of at most {settings.MaxSourceAddresses} source addresses an hour");

    private static Cap? Check<TKey>(WindowCounts<TKey>.Outcome outcome, int retryAfter, string overLimit, string tooManyKeys)
        where TKey : notnull => outcome switch
        {
            WindowCounts<TKey>.Outcome.OverLimit => new Cap(overLimit, retryAfter),
            WindowCounts<TKey>.Outcome.TooManyKeys => new Cap(tooManyKeys, retryAfter),
            _ => null,
        };
}
