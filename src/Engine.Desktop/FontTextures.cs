using Raylib_cs;
using EngineFont = Engine.UI.Font;

namespace Engine.Desktop;

/// <summary>
/// The GPU side of the dynamic fonts: one rasterised atlas per font and pixel size, made from the
/// characters the engine's glyph atlas holds and made again whenever that set grows.
/// </summary>
internal sealed class FontTextures : IDisposable
{
    private readonly Dictionary<(EngineFont Font, int Size), (Font Texture, int Revision)> loaded = [];

    /// <summary>The atlas to draw the font at this size with; null when it holds nothing or failed to load.</summary>
    public Font? For(EngineFont font, int size)
    {
        var key = (font, size);
        var revision = font.Atlas.Revision;
        if (loaded.TryGetValue(key, out var entry))
        {
            if (entry.Revision == revision)
            {
                return entry.Texture.Texture.Id == 0 ? null : entry.Texture;
            }

            Unload(entry.Texture);
        }

        var texture = font.Atlas.Codepoints.Count == 0 ? default : Rasterise(font, size);
        loaded[key] = (texture, revision);
        return texture.Texture.Id == 0 ? null : texture;
    }

    /// <summary>Frees the atlases of fonts that were disposed.</summary>
    public void DropDisposedFonts()
    {
        // Runs every frame: allocates only on the rare frame that finds a disposed font.
        List<(EngineFont Font, int Size)>? dead = null;
        foreach (var key in loaded.Keys)
        {
            if (!key.Font.IsAlive)
            {
                (dead ??= []).Add(key);
            }
        }

        foreach (var key in dead ?? [])
        {
            Unload(loaded[key].Texture);
            loaded.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var (texture, _) in loaded.Values)
        {
            Unload(texture);
        }

        loaded.Clear();
    }

    private static Font Rasterise(EngineFont font, int size)
    {
        var texture = GlyphSheet.Build(font.FaceData.Span, size, [.. font.Atlas.Codepoints]);
        if (texture.Texture.Id == 0)
        {
            Log.Error($"Window: the glyphs of font {font.Name} ({font.FilePath}) could not be rasterised at {size} px.");
            return default;
        }

        Raylib.SetTextureFilter(texture.Texture, TextureFilter.Bilinear);
        return texture;
    }

    private static void Unload(Font texture)
    {
        if (texture.Texture.Id != 0)
        {
            Raylib.UnloadFont(texture);
        }
    }
}
