using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>Textures of the images' PNG files, loaded on first use and kept while the window lives.</summary>
internal sealed class ImageTextures : IDisposable
{
    private readonly Dictionary<string, Texture2D> loaded = new(StringComparer.Ordinal);

    /// <summary>The file's texture; null when it could not be loaded (reported once).</summary>
    public Texture2D? For(string path)
    {
        if (!loaded.TryGetValue(path, out var texture))
        {
            texture = File.Exists(path) ? Raylib.LoadTexture(path) : default;
            if (texture.Id == 0)
            {
                Log.Error($"Window: the image {path} could not be loaded.");
            }
            else
            {
                Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            }

            loaded[path] = texture;
        }

        return texture.Id == 0 ? null : texture;
    }

    public void Dispose()
    {
        foreach (var texture in loaded.Values.Where(t => t.Id != 0))
        {
            Raylib.UnloadTexture(texture);
        }

        loaded.Clear();
    }
}
