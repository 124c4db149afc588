using System.Numerics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Rasterises a face's glyphs with raylib and packs them into one texture. Raylib's own packer sizes the
/// sheet too tightly for small glyph sets, which dynamic fonts always start with, and drops glyphs.
/// </summary>
internal static unsafe class GlyphSheet
{
    private const int Padding = 4;

    /// <summary>A raylib font holding exactly these characters; Texture.Id is 0 when the face could not be rasterised.</summary>
    public static Font Build(ReadOnlySpan<byte> face, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = face)
        fixed (int* wanted = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, face.Length, size, wanted, codepoints.Length, FontType.Default);
        }

        if (glyphs is null)
        {
            return default;
        }

        var count = codepoints.Length;
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        var (width, height) = Pack(glyphs, count, recs);
        var texture = Upload(glyphs, count, recs, width, height);
        if (texture.Id == 0)
        {
            Raylib.UnloadFontData(glyphs, count);
            Raylib.MemFree(recs);
            return default;
        }

        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    /// <summary>Shelves of glyphs, each shelf as tall as its tallest glyph, on a square-ish power-of-two width.</summary>
    private static (int Width, int Height) Pack(GlyphInfo* glyphs, int count, Rectangle* recs)
    {
        long area = 0;
        var widest = 0;
        for (var i = 0; i < count; i++)
        {
            area += (long)(glyphs[i].Image.Width + (2 * Padding)) * (glyphs[i].Image.Height + (2 * Padding));
            widest = Math.Max(widest, glyphs[i].Image.Width + (2 * Padding));
        }

        var width = (int)Math.Max(64, Math.Max(BitOperations.RoundUpToPowerOf2((uint)Math.Ceiling(Math.Sqrt(area))), BitOperations.RoundUpToPowerOf2((uint)widest)));
        int x = 0, y = 0, shelf = 0;
        for (var i = 0; i < count; i++)
        {
            var w = glyphs[i].Image.Width + (2 * Padding);
            var h = glyphs[i].Image.Height + (2 * Padding);
            if (x + w > width)
            {
                (x, y, shelf) = (0, y + shelf, 0);
            }

            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += w;
            shelf = Math.Max(shelf, h);
        }

        return (width, Math.Max(1, y + shelf));
    }

    /// <summary>White pixels whose alpha is the glyph coverage, as raylib's text shader expects.</summary>
    private static Texture2D Upload(GlyphInfo* glyphs, int count, Rectangle* recs, int width, int height)
    {
        var pixels = new byte[width * height * 2];
        for (var i = 0; i < pixels.Length; i += 2)
        {
            pixels[i] = 255;
        }

        for (var i = 0; i < count; i++)
        {
            var image = glyphs[i].Image;
            if (image.Data is null || image.Format != PixelFormat.UncompressedGrayscale)
            {
                continue;
            }

            var source = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height);
            for (var row = 0; row < image.Height; row++)
            {
                var start = ((((int)recs[i].Y + row) * width) + (int)recs[i].X) * 2;
                for (var column = 0; column < image.Width; column++)
                {
                    pixels[start + (2 * column) + 1] = source[(row * image.Width) + column];
                }
            }
        }

        fixed (byte* data = pixels)
        {
            var sheet = new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
            return Raylib.LoadTextureFromImage(sheet);
        }
    }
}
