using System.Numerics;
using Raylib_cs;
using EngineFont = Engine.UI.Font;

namespace Engine.Desktop.Window;

/// <summary>
/// Every font's glyphs at every size it is drawn at, packed together into as few textures as fit, so a
/// frame of texts in several scripts and sizes draws from one texture and raylib batches it into one call.
/// A glyph set that grew (a new language's first frame, a font added at run time) is packed again with
/// the others before anything of the frame is drawn; a page that is full starts another.
/// </summary>
internal sealed unsafe class GlyphPages : IDisposable
{
    private const int Padding = 4;
    private const int MaxSide = 4096;

    private readonly Dictionary<(EngineFont Font, int Size), Entry> entries = [];
    private readonly List<Texture2D> pages = [];
    private bool changed;

    /// <summary>Makes sure the font's glyphs at this size are the ones its atlas holds now.</summary>
    public void Require(EngineFont font, int size)
    {
        var key = (font, size);
        if (entries.TryGetValue(key, out var entry))
        {
            if (entry.Set.Revision == font.Atlas.Revision)
            {
                return;
            }

            entry.Set.Dispose();
        }

        entries[key] = new Entry(GlyphSet.Rasterise(font, size));
        changed = true;
    }

    /// <summary>Packs and uploads the pages again when a glyph set changed since the last time.</summary>
    public void Update()
    {
        if (!changed)
        {
            return;
        }

        changed = false;
        UnloadPages();
        Pack();
    }

    /// <summary>
    /// Where to draw the character from, as raylib draws a font's glyph: the source includes the padding and
    /// the offset places it; a character the set lacks is drawn as its "?" (or its first glyph).
    /// </summary>
    public bool TryGet(EngineFont font, int size, int codepoint, out Texture2D texture, out Rectangle source, out Vector2 offset)
    {
        if (entries.TryGetValue((font, size), out var entry) && entry.Set.Count > 0)
        {
            var index = Array.BinarySearch(entry.Set.Codepoints, codepoint);
            if (index < 0)
            {
                index = Math.Max(0, Array.BinarySearch(entry.Set.Codepoints, '?'));
            }

            var placed = entry.Placed[index];
            texture = pages[placed.Page];
            source = placed.Source;
            offset = placed.Offset;
            return texture.Id != 0;
        }

        (texture, source, offset) = (default, default, default);
        return false;
    }

    /// <summary>Frees the glyphs of fonts that were disposed; they leave the pages when these are next packed.</summary>
    public void DropDisposedFonts()
    {
        // Runs every frame: allocates only on the rare frame that finds a disposed font.
        List<(EngineFont Font, int Size)>? dead = null;
        foreach (var key in entries.Keys)
        {
            if (!key.Font.IsAlive)
            {
                (dead ??= []).Add(key);
            }
        }

        foreach (var key in dead ?? [])
        {
            entries.Remove(key, out var entry);
            entry!.Set.Dispose();
        }
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
        {
            entry.Set.Dispose();
        }

        entries.Clear();
        UnloadPages();
    }

    /// <summary>Shelves of glyphs, each as tall as its tallest glyph, on a square-ish power-of-two width.</summary>
    private void Pack()
    {
        long area = 0;
        var widest = 0;
        foreach (var entry in entries.Values)
        {
            for (var i = 0; i < entry.Set.Count; i++)
            {
                var image = entry.Set[i].Image;
                area += (long)(image.Width + (2 * Padding)) * (image.Height + (2 * Padding));
                widest = Math.Max(widest, image.Width + (2 * Padding));
            }
        }

        if (area == 0)
        {
            return;
        }

        var width = (int)Math.Min(MaxSide, Math.Max(64, Math.Max(BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(Math.Sqrt(area))), BitOperations.RoundUpToPowerOf2((uint)widest))));
        var onPage = new List<(GlyphSet Set, int Index, int X, int Y)>();
        int x = 0, y = 0, shelf = 0;
        foreach (var entry in entries.Values)
        {
            for (var i = 0; i < entry.Set.Count; i++)
            {
                var image = entry.Set[i].Image;
                int w = image.Width + (2 * Padding), h = image.Height + (2 * Padding);
                if (x + w > width)
                {
                    (x, y, shelf) = (0, y + shelf, 0);
                }

                if (y + h > MaxSide && onPage.Count > 0)
                {
                    Upload(onPage, width, y + shelf);
                    onPage.Clear();
                    (x, y, shelf) = (0, 0, 0);
                }

                entry.Placed[i] = new Placed(pages.Count, new Rectangle(x, y, w, h), new Vector2(entry.Set[i].OffsetX - Padding, entry.Set[i].OffsetY - Padding));
                onPage.Add((entry.Set, i, x + Padding, y + Padding));
                x += w;
                shelf = Math.Max(shelf, h);
            }
        }

        Upload(onPage, width, y + shelf);
    }

    /// <summary>White pixels whose alpha is the glyph coverage, as raylib's text shader expects.</summary>
    private void Upload(List<(GlyphSet Set, int Index, int X, int Y)> glyphs, int width, int height)
    {
        var pixels = new byte[width * height * 2];
        for (var i = 0; i < pixels.Length; i += 2)
        {
            pixels[i] = 255;
        }

        foreach (var (set, index, left, top) in glyphs)
        {
            var image = set[index].Image;
            if (image.Data is null || image.Format != PixelFormat.UncompressedGrayscale)
            {
                continue;
            }

            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            for (var row = 0; row < image.Height; row++)
            {
                var start = (((top + row) * width) + left) * 2;
                for (var column = 0; column < image.Width; column++)
                {
                    pixels[start + (2 * column) + 1] = source[(row * image.Width) + column];
                }
            }
        }

        Texture2D texture;
        fixed (byte* data = pixels)
        {
            var sheet = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            texture = Raylib.LoadTextureFromImage(sheet);
        }

        if (texture.Id == 0)
        {
            Log.Error($"Window: a glyph page of {width}x{height} pixels could not be uploaded; its {glyphs.Count} glyphs are not drawn.");
        }
        else
        {
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        }

        pages.Add(texture);
    }

    private void UnloadPages()
    {
        foreach (var page in pages)
        {
            if (page.Id != 0)
            {
                Raylib.UnloadTexture(page);
            }
        }

        pages.Clear();
    }

    private readonly record struct Placed(int Page, Rectangle Source, Vector2 Offset);

    private sealed class Entry(GlyphSet set)
    {
        public GlyphSet Set { get; } = set;

        public Placed[] Placed { get; } = new Placed[set.Count];
    }
}
