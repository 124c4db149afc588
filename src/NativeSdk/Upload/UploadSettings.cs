using System.Security.Cryptography.X509Certificates;

namespace NativeSdk.Upload;

/// <summary>Where the device's analytics go and how the uploader paces itself.</summary>
/// <param name="CollectorUrl">The server's base URL; batches go to its /analytics/events, enrolments to its /analytics/devices.</param>
public sealed record UploadSettings(string CollectorUrl)
{
    /// <summary>The CA an HTTPS collector's certificate must chain to, in place of the system's trusted ones; none: those.</summary>
    public X509Certificate2? CollectorCa { get; init; }

    /// <summary>The most one batch holds; a line longer than this is never sent.</summary>
    public int MaxBatchBytes { get; init; } = 256 << 10;

    /// <summary>How often the analytics file is looked at for new lines when all were sent.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>The first wait after a failed batch; it doubles with each failure in a row, up to <see cref="MaxBackoff"/>.</summary>
    public TimeSpan MinBackoff { get; init; } = TimeSpan.FromSeconds(1);

    public TimeSpan MaxBackoff { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>How long one batch may take before it counts as failed.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How long the end of a run goes on sending what is left.</summary>
    public TimeSpan DrainTimeout { get; init; } = TimeSpan.FromSeconds(5);

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
