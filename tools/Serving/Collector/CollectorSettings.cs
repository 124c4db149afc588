namespace Numbrook.Serving.Collector;

/// <summary>Where the analytics collector keeps what devices send, and how much it takes from them.</summary>
/// <param name="Folder">The folder of the day files; made when missing.</param>
public sealed record CollectorSettings(string Folder)
{
    /// <summary>The names of the day files in <see cref="Folder"/>, as a file pattern.</summary>
    public const string FilePattern = DayFiles.Pattern;

    /// <summary>The largest request body; a bigger one is answered 413.</summary>
    public int MaxRequestBytes { get; init; } = 1 << 20;

    /// <summary>The longest event line; a longer one is counted bad and dropped.</summary>
    public int MaxLineBytes { get; init; } = 64 << 10;

    /// <summary>What one device may send in one minute, in request bytes; past it the answer is 429.</summary>
    public long MaxDeviceBytesPerMinute { get; init; } = 8 << 20;

    /// <summary>How many devices may send in one minute; a flood of invented ids cannot grow the counts without end.</summary>
    public int MaxDevicesPerMinute { get; init; } = 100_000;

    /// <summary>
    /// How many device streams the collector keeps marks for; past it a new stream is answered 503, so invented
    /// ids cannot grow its memory without end. Streams recalled from the files at start all count.
    /// </summary>
    public int MaxStreams { get; init; } = 1_000_000;

    /// <summary>The clock of the day files and of the per-minute budgets.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
