namespace NativeSdk.Cloud;

/// <summary>
/// Names that come from the game and pick places in the cloud folder. Each must be one plain name, so none
/// can reach outside its folder: no separators, no "." or "..", no rooted paths. Names that start with a dot
/// are the store's own.
/// </summary>
internal static class CloudPath
{
    private static readonly char[] Forbidden = [.. Path.GetInvalidFileNameChars(), '/', '\\', ':'];

    /// <summary>The place of <paramref name="name"/> inside <paramref name="folder"/>, or null with the reason when the name is not plain.</summary>
    public static string? Inside(string folder, string? name, out string problem)
    {
        problem = name switch
        {
            null or "" => "is absent or empty",
            _ when name.StartsWith('.') => $"'{name}' starts with a dot",
            _ when name.IndexOfAny(Forbidden) >= 0 => $"'{name}' is not a plain name (it holds a path separator or a character files cannot have)",
            _ when name.Trim() != name => $"'{name}' starts or ends with white space",
            _ => string.Empty,
        };
        if (problem.Length > 0)
        {
            return null;
        }

        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        var place = Path.GetFullPath(Path.Combine(root, name!));
        return Path.GetDirectoryName(place) == root ? place : null;
    }
}
