namespace Numbrook.Cdn.Publishing;

/// <summary>What a publish wrote.</summary>
/// <param name="Row">The row's line in the CDN table (hotfix/), as printed.</param>
/// <param name="LocalDebugRow">The row's line in the developer-mode table at the folder's root.</param>
/// <param name="Sha">Fingerprint of the scrambled assembly file.</param>
/// <param name="ArchivePath">The content-addressed archive.</param>
/// <param name="RawPath">The content-addressed raw scrambled file, for developer mode.</param>
public sealed record PublishResult(string Row, string LocalDebugRow, string Sha, string ArchivePath, string RawPath)
{
    /// <summary>The CDN table's signed metadata, when the publish was signed.</summary>
    public QUORVEX.HotUpdate.TableMetadata? Metadata { get; init; }

    /// <summary>The row's line in the CDN table before the publish; none when it had none.</summary>
    public string? Replaced { get; init; }

    /// <summary>The files written, or with a dry run the files that would be.</summary>
    public IReadOnlyList<string> Files { get; init; } = [];
}
