namespace NativeSdk;

/// <summary>What the emulated phone knows about itself.</summary>
public sealed record DeviceProfile
{
    /// <summary>The application's private storage directory (no trailing separator).</summary>
    public required string StorageDirectory { get; init; }

    /// <summary>A fixed device id; when none is given the device makes one once and keeps it.</summary>
    public string? DeviceId { get; init; }
}
