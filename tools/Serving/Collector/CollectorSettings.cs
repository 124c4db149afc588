namespace Numbrook.Serving.Collector;

/// <summary>Where the analytics collector keeps what devices send, and how much it takes from them.</summary>
/// <param name="Folder">The folder of the day files, the device keys and the stream index; made when missing.</param>
public sealed record CollectorSettings(string Folder)
{
    /// <summary>The names of the day files in <see cref="Folder"/>, as a file pattern.</summary>
    public const string FilePattern = DayFiles.Pattern;

    /// <summary>
    /// Whether a batch without a signature is taken from a device id no key is bound to (shells in the field from
    /// before signatures); its lines are stored with "verified":false. Off: every batch is signed.
    /// </summary>
    public bool AcceptUnsigned { get; init; }

    /// <summary>The largest request body; a bigger one is answered 413.</summary>
    public int MaxRequestBytes { get; init; } = 1 << 20;

    /// <summary>The longest event line; a longer one is counted bad and dropped.</summary>
    public int MaxLineBytes { get; init; } = 64 << 10;

    /// <summary>What one device may send in one minute, in request bytes; past it the answer is 429.</summary>
    public long MaxDeviceBytesPerMinute { get; init; } = 8 << 20;

    /// <summary>How many devices may send in one minute; a flood cannot grow the counts without end.</summary>
    public int MaxDevicesPerMinute { get; init; } = 100_000;

    /// <summary>What one source address may make the collector read in one minute, before any signature is checked.</summary>
    public long MaxAddressBytesPerMinute { get; init; } = 256L << 20;

    /// <summary>
    /// New device ids one source address may enrol (or, unsigned, begin sending for) in an hour: enough for the
    /// few hundred phones behind a carrier's shared address, too few for invented ids to crowd out the fleet.
    /// </summary>
    public int MaxNewDevicesPerAddressPerHour { get; init; } = 500;

    /// <summary>New device streams one source address may begin in an hour; a device begins one when its file begins anew.</summary>
    public int MaxNewStreamsPerAddressPerHour { get; init; } = 1000;

    /// <summary>How many source addresses the per-address counts keep at once; the memory they take stays bounded.</summary>
    public int MaxSourceAddresses { get; init; } = 100_000;

    /// <summary>
    /// How many stream marks stay in memory; past it the idle ones leave it, and the stream index on disk gives
    /// them back when their device sends again.
    /// </summary>
    public int MaxStreamsInMemory { get; init; } = 100_000;

    /// <summary>How many devices' keys stay in memory, read again from the key files when past it.</summary>
    public int MaxKeysInMemory { get; init; } = 100_000;

    /// <summary>The clock of the day files and of the per-minute and per-hour budgets.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
