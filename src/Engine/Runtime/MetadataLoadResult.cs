namespace Engine.Runtime;

/// <summary>The answer to a supplementary metadata image: 0 for success, one code per kind of refusal.</summary>
public enum MetadataLoadResult
{
    Ok = 0,
    NoImage = 1,
    NotPortableExecutable = 2,
    NoMetadata = 3,
    NotAnAssembly = 4,
    UnknownMode = 5,
    AlreadyLoaded = 6,
}
