namespace Engine.UI;

/// <summary>A PNG picture from the packaged assets, stretched over its rectangle and tinted by its colour.</summary>
public sealed class Image : Graphic
{
    private string? asset;

    /// <summary>Path inside the packaged assets folder, e.g. "logo.png"; it may not lead out of that folder.</summary>
    public string? Asset
    {
        get => asset;
        set
        {
            FilePath = value is null ? null : Resolve(value);
            asset = value;
            if (FilePath is not null && !File.Exists(FilePath))
            {
                Log.Warning($"Image: the packaged asset {value} does not exist ({FilePath}).");
            }
        }
    }

    /// <summary>The asset's full path; null when no asset is set.</summary>
    public string? FilePath { get; private set; }

    private static string Resolve(string relative)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PackagedAssetsPath)) + Path.DirectorySeparatorChar;
        var full = Path.GetFullPath(Path.Combine(root, relative));
        if (!full.StartsWith(root, StringComparison.Ordinal))
        {
            throw new ArgumentException($"'{relative}' leads out of the packaged assets folder.", nameof(relative));
        }

        return full;
    }
}
