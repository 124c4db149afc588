namespace Numbrook.Cdn.Publishing;

/// <summary>What to publish and how to roll it out.</summary>
/// <param name="AssemblyPath">The compiled hot-update assembly (not scrambled).</param>
/// <param name="Name">The assembly name, "GameMain" for the game.</param>
/// <param name="BuiltInVersion">The built-in version of the application the release is for.</param>
/// <param name="OutputDirectory">The published folder, the root of what the CDN serves.</param>
public sealed record PublishRequest(string AssemblyPath, string Name, int BuiltInVersion, string OutputDirectory)
{
    /// <summary>The "Country" cell: ALL, or region codes joined by "#".</summary>
    public string Country { get; init; } = "ALL";

    /// <summary>The share of devices, 0 to 100, that take the release.</summary>
    public int Percent { get; init; } = 100;

    /// <summary>1: fetched in the background and used from the next launch on; 0: downloaded and used at once.</summary>
    public int NextUse { get; init; }

    /// <summary>Publish the row for tester devices (key suffix "_QVWL") instead of the row for all devices.</summary>
    public bool WhiteList { get; init; }

    /// <summary>Absolute URL the published folder is served at; none gives root-relative Urls.</summary>
    public string? BaseUrl { get; init; }

    /// <summary>Percentages the guard ramps the release through, the first being <see cref="Percent"/>; none: no ramp.</summary>
    public int[]? Ramp { get; init; }

    /// <summary>Publish a release that a rollback recalled, taking it off the recalled list; without it such a publish is refused.</summary>
    public bool AllowRecalled { get; init; }

    /// <summary>Replace a row that offers another release to every device, or offer a halted release again (it stays halted); each is refused without it.</summary>
    public bool Force { get; init; }

    /// <summary>Make and check every file, and write none.</summary>
    public bool DryRun { get; init; }

    /// <summary>PKCS#8 PEM private key; when set, each table gets its signature file.</summary>
    public string? SignKeyPath { get; init; }

    /// <summary>How long a signed table stays good; a device refuses it afterwards until a newer one is published.</summary>
    public TimeSpan Expires { get; init; } = Signing.TableSigner.DefaultValidity;

    /// <summary>The publish time, which the table's version and expiry are reckoned from.</summary>
    public DateTimeOffset Now { get; init; } = DateTimeOffset.UtcNow;
}
