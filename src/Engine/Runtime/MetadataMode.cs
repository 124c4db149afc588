namespace Engine.Runtime;

/// <summary>How a supplementary metadata image relates to the ahead-of-time compiled assembly.</summary>
public enum MetadataMode
{
    /// <summary>The image matches the compiled assembly exactly.</summary>
    Consistent,

    /// <summary>The image may hold more than the compiled assembly.</summary>
    SuperSet,
}
