namespace Numbrook.Cdn.Report;

/// <summary>
/// A report: the funnel per assembly, the health per assembly and release, the top errors of each release
/// (assembly, release, error_type, top_frame, message, devices, sessions), and what was read of each file.
/// </summary>
public sealed record FunnelResult(ReportTable Funnel, ReportTable Releases, ReportTable Errors, IReadOnlyList<FileRead> Files)
{
    /// <summary>The events read from all files; none means the files were not analytics files at all.</summary>
    public long Events => Files.Sum(f => f.Events);

    /// <summary>Turns down files that were not analytics files at all, after their lines were told.</summary>
    public void ThrowIfNoEvents()
    {
        if (Events == 0)
        {
            var unverified = Files.Sum(f => f.Unverified);
            throw new RefusedException($"No analytics event was read from the {Files.Count} files given"
                + (unverified > 0 ? $"; {unverified} unverified events of the collector were left out (--count-unverified counts them)." : "."));
        }
    }
}

/// <summary>One file of a report: its lines (for Parquet, its rows) and the events among them.</summary>
public sealed record FileRead(string File, long Lines, long Events)
{
    /// <summary>Lines that held no event: not JSON, torn, or an object without an event.</summary>
    public long Skipped => Math.Max(0, Lines - Events - Unverified);

    /// <summary>Skipped lines left out of the read for their length.</summary>
    public long Overlong { get; init; }

    /// <summary>The collector's events no device signature vouched for, left out of the counts.</summary>
    public long Unverified { get; init; }

    /// <summary>The line the report and the guard print for the file.</summary>
    public override string ToString() =>
        $"{File}: {Lines} lines read, {Skipped} skipped (not an event{(Overlong > 0 ? $"; {Overlong} longer than {OverlongLines.MaxBytes} bytes" : string.Empty)})"
        + (Unverified > 0 ? $", {Unverified} unverified left out (--count-unverified counts them)" : string.Empty);
}
