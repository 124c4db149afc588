using System.Collections.Concurrent;

namespace Engine.Runtime;

/// <summary>The supplementary metadata one run has taken, by assembly name.</summary>
internal sealed class MetadataRegistry
{
    public ConcurrentDictionary<string, MetadataMode> Loaded { get; } = new(StringComparer.OrdinalIgnoreCase);
}
