/*
 * Draws a frame in two passes over the same canvas graphics and labels. The first tells GlyphPages
 * which font and size pairs the frame needs and lets it repack its textures; the second draws
 * panels, images and text from the finished pages. Anything new that draws text must therefore be
 * added to both passes. WindowBackend calls Draw between BeginDrawing and EndDrawing, and disposes
 * this before closing the window because the textures belong to the window's graphics context.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>Draws the frame's UI with raylib: the canvas back to front, then the immediate-mode labels on top.</summary>
internal sealed class SceneRenderer : IDisposable
{
    private readonly GlyphPages glyphs = new();
    private readonly ImageTextures images = new();

    public void Draw()
    {
        PrepareGlyphs();
        foreach (var graphic in Canvas.Graphics)
        {
            switch (graphic)
            {
                case Panel panel:
                    DrawPanel(panel);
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
        glyphs.Dispose();
        images.Dispose();
    }

    private static Rectangle ToRaylib(Rect rect) => new(rect.X, rect.Y, rect.Width, rect.Height);

    private static void DrawPanel(Panel panel)
    {
        var rect = ToRaylib(panel.Rect);
        // The corner radius is turned into a share of this side: a 100 by 40 panel with radius 10
        // gives 2 * 10 / 40 = 0.5, and radius 30 gives 1.5, capped to 1 for fully round ends.
        var shorter = MathF.Min(rect.Width, rect.Height);
        // Testing the side here also keeps the division below from dividing by zero.
        if (panel.CornerRadius <= 0 || shorter <= 0)
        {
            Raylib.DrawRectangleRec(rect, panel.Colour.ToRaylib());
        }
        else
        {
            // Raylib takes the roundness as a share of the shorter side.
            var roundness = MathF.Min(1f, 2 * panel.CornerRadius / shorter);
            Raylib.DrawRectangleRounded(rect, roundness, 8, panel.Colour.ToRaylib());
        }
    }

    private void DrawImage(string path, UI.Image image)
    {
        // For returns null for a file that failed to load, and remembers the failure, so the image
        // is skipped without a new load each frame.
        if (images.For(path) is { } texture)
        {
            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, ToRaylib(image.Rect), Vector2.Zero, 0, image.Colour.ToRaylib());
        }
    }

    /// <summary>Brings the glyph pages up to date before the frame draws from them, so no page changes mid-frame.</summary>
    private void PrepareGlyphs()
    {
        // Runs first so that glyphs of disposed fonts are gone before any repacking in Update.
        glyphs.DropDisposedFonts();
        foreach (var graphic in Canvas.Graphics)
        {
            if (graphic is Text text)
            {
                RequireGlyphs(text.Layout);
            }
        }

        foreach (var label in Gui.Labels)
        {
            RequireGlyphs(label.Layout);
        }

        // Must follow every Require: a new glyph set has no places on a page until Update packs
        // it. When nothing changed, this returns at once.
        glyphs.Update();
    }

    private void RequireGlyphs(TextLayout layout)
    {
        var placements = layout.Glyphs;
        (UI.Font? Font, int Size) last = default;
        for (var i = 0; i < placements.Count; i++)
        {
            var glyph = placements[i];
            // Neighbouring glyphs usually share font and size, so remembering the last pair saves
            // a lookup for each glyph. The default pair has a null font, so the first live glyph
            // always gets through.
            if (glyph.Font.IsAlive && (glyph.Font, glyph.Size) != last)
            {
                last = (glyph.Font, glyph.Size);
                glyphs.Require(glyph.Font, glyph.Size);
            }
        }
    }

    private void DrawGlyphs(TextLayout layout, Color colour)
    {
        var placements = layout.Glyphs;
        for (var i = 0; i < placements.Count; i++)
        {
            var glyph = placements[i];
            // TryGet fails when the set is empty or its page did not upload, and the glyph is then
            // left out. A character the set lacks still succeeds, with the place of a substitute
            // glyph.
            if (glyph.Font.IsAlive && glyphs.TryGet(glyph.Font, glyph.Size, glyph.Codepoint, out var texture, out var source, out var offset))
            {
                // Whole pixels keep the glyphs as sharp as they were rasterised.
                var target = new Rectangle(MathF.Round(glyph.X) + offset.X, MathF.Round(glyph.Top) + offset.Y, source.Width, source.Height);
                // The target is as large as the source, so the glyph is not scaled. Both include
                // the padding, which the offset already subtracts: X 10.4 with offset -3 starts at
                // 7.
                Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0, colour);
            }
        }
    }
}
