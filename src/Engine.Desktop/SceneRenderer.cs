/*
 * Walks the canvas graphics and then the labels once per Draw, turning each into raylib draw calls
 * in that order, so later items cover earlier ones. Font and image textures are fetched at the
 * moment they are needed from two caches this class owns and disposes. Text and labels share
 * DrawGlyphs, which draws one character at a time.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>Draws the frame's UI with raylib: the canvas back to front, then the immediate-mode labels on top.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly FontTextures fonts = new();
    private readonly ImageTextures images = new();

    public void Draw()
    {
        fonts.DropDisposedFonts();
        foreach (var graphic in Canvas.Graphics)
        {
            // A graphic that matches no case draws nothing; this includes an image whose FilePath
            // is null.
            switch (graphic)
            {
                case Panel or Button:
                    Raylib.DrawRectangleRec(ToRaylib(graphic.Rect), graphic.Colour.ToRaylib());
                    break;
                case UI.Image { FilePath: { } path } image:
                    DrawImage(path, image);
                    break;
                case Text text:
                    DrawGlyphs(text.Layout, text.Colour.ToRaylib());
                    break;
            }
        }

        foreach (var label in Gui.Labels)
        {
            DrawGlyphs(label.Layout, label.Colour.ToRaylib());
        }
    }

    public void Dispose()
    {
        fonts.Dispose();
        images.Dispose();
    }

    private static Rectangle ToRaylib(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private void DrawImage(string path, UI.Image image)
    {
        // An image without a texture is skipped and the rest of the frame still draws.
        if (images.For(path) is { } texture)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            // The whole texture is stretched to the image's rectangle, whatever its proportions,
            // and tinted by its colour.
            Raylib.DrawTexturePro(texture, source, ToRaylib(image.Rect), Vector2.Zero, 0, image.Colour.ToRaylib());
        }
    }

    private void DrawGlyphs(TextLayout layout, Color colour)
    {
        foreach (var glyph in layout.Glyphs)
        {
            // Checked per glyph because one layout can mix fonts and sizes; IsAlive comes first so
            // that a disposed font is never looked up.
            if (glyph.Font.IsAlive && fonts.For(glyph.Font, glyph.Size) is { } font)
            {
                // Whole pixels keep the glyphs as sharp as they were rasterised.
                var position = new Vector2(MathF.Round(glyph.X), MathF.Round(glyph.Top));
                Raylib.DrawTextCodepoint(font, glyph.Codepoint, position, glyph.Size, colour);
            }
        }
    }
}
