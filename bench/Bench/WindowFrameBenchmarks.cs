/*
 * Times one window frame of text drawn by the engine against raylib drawing the same glyphs
 * directly. Setup takes the glyph placements from the scene, has Strip rasterise the fonts into
 * textures and Place turn each glyph into a ready draw record, so the raw benchmarks only loop
 * over arrays. It then compares the engine's captured frame with the one-texture frame, and
 * Cleanup frees the textures that Strip collected.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using EngineFont = Engine.UI.Font;

namespace Bench;

/// <summary>
/// The engine's still window frame of <see cref="FrameScene"/> beside raw raylib frames that draw the same
/// glyphs at the same places: from one texture holding them all (the baseline), and from one texture per
/// font. The setup fails the run unless the engine's frame and the one-texture frame are the same pixels.
/// Ratios are times against the one-texture frame. Needs a display:
/// xvfb-run -a -s "-screen 0 1280x800x24" dotnet run -c Release --project bench/Bench -- --filter '*WindowFrame*'
/// </summary>
public unsafe class WindowFrameBenchmarks
{
    /// <summary>
    /// Empty pixels on each side of a glyph in the strip, so bilinear filtering at its edge does
    /// not pick up a neighbour.
    /// </summary>
    private const int Padding = 4;
    private FrameScene scene = null!;
    /// <summary>
    /// Strip adds each texture it uploads, because the draw records hold only copies of the handle
    /// and Cleanup must free each texture once.
    /// </summary>
    private readonly List<Texture2D> textures = [];
    private (Texture2D Texture, Rectangle Source, Rectangle Target, Color Colour)[] oneTexture = [];
    private (Texture2D Texture, Rectangle Source, Rectangle Target, Color Colour)[] perFont = [];

    [GlobalSetup]
    public void Setup()
    {
        scene = new FrameScene(inWindow: true);
        var glyphs = scene.Texts.SelectMany(t => t.Layout.Glyphs.Select(g => (Glyph: g, Colour: new Color(t.Colour.R, t.Colour.G, t.Colour.B, t.Colour.A)))).ToArray();
        var fonts = glyphs.Select(g => (g.Glyph.Font, g.Glyph.Size)).Distinct().ToArray();
        oneTexture = Place(glyphs, Strip(fonts));
        // Each font and size pair gets its own strip. The pairs are distinct, so merging the
        // dictionaries meets no duplicate key, on which ToDictionary would throw.
        perFont = Place(glyphs, fonts.Select(f => Strip([f])).Aggregate((a, b) => a.Concat(b).ToDictionary()));

        var path = Path.Combine(Path.GetTempPath(), $"window-frame-{Environment.ProcessId}.png");
        // The capture has to be requested before the step that draws the frame.
        scene.Window!.CaptureNextFrame(path);
        scene.Step();
        var engine = Raylib.LoadImage(path);
        File.Delete(path);
        Raylib.BeginDrawing();
        Draw(oneTexture);
        // Raylib queues draws in a batch, so it is flushed here; otherwise the screen could be
        // read before the last glyphs were drawn.
        Rlgl.DrawRenderBatchActive();
        var raw = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        var differing = Differing(engine, raw);
        Raylib.UnloadImage(engine);
        Raylib.UnloadImage(raw);
        if (differing != 0)
        {
            throw new InvalidOperationException($"the engine's frame and the raw one-texture frame differ in {differing} pixels");
        }
    }

    [Benchmark]
    public void EngineFrame() => scene.Step();

    [Benchmark(Baseline = true)]
    public void RawFrameOneTexture() => RawFrame(oneTexture);

    [Benchmark]
    public void RawFrameTexturePerFont() => RawFrame(perFont);

    [GlobalCleanup]
    public void Cleanup()
    {
        // Freeing a texture needs the window's graphics context, so this comes before the scene is
        // disposed.
        foreach (var texture in textures)
        {
            Raylib.UnloadTexture(texture);
        }

        scene.Dispose();
    }

    private static void RawFrame((Texture2D Texture, Rectangle Source, Rectangle Target, Color Colour)[] draws)
    {
        Raylib.BeginDrawing();
        Draw(draws);
        Raylib.EndDrawing();
    }

    private static void Draw((Texture2D Texture, Rectangle Source, Rectangle Target, Color Colour)[] draws)
    {
        Raylib.ClearBackground(Color.Black);
        foreach (var (texture, source, target, colour) in draws)
        {
            Raylib.DrawTexturePro(texture, source, target, Vector2.Zero, 0, colour);
        }
    }

    private static (Texture2D, Rectangle, Rectangle, Color)[] Place(
        (Engine.UI.GlyphPlacement Glyph, Color Colour)[] glyphs, Dictionary<(EngineFont, int, int), (Texture2D Texture, Rectangle Source, Vector2 Offset)> strips) =>
        [.. glyphs.Select(g =>
        {
            var (texture, source, offset) = strips[(g.Glyph.Font, g.Glyph.Size, g.Glyph.Codepoint)];
            // The position is rounded before the whole-number offset is added, so texels fall on
            // whole pixels: X 10.6 with offset -3 gives 11 - 3 = 8.
            var target = new Rectangle(MathF.Round(g.Glyph.X) + offset.X, MathF.Round(g.Glyph.Top) + offset.Y, source.Width, source.Height);
            return (texture, source, target, g.Colour);
        })];

    /// <summary>The atlas glyphs of the fonts side by side in one texture, as raylib rasterises them.</summary>
    private Dictionary<(EngineFont, int, int), (Texture2D, Rectangle, Vector2)> Strip((EngineFont Font, int Size)[] fonts)
    {
        var sets = new List<(EngineFont Font, int Size, int[] Codepoints, nint Glyphs)>();
        foreach (var (font, size) in fonts)
        {
            int[] codepoints = [.. font.Atlas.Codepoints];
            fixed (byte* data = font.FaceData.Span)
            fixed (int* wanted = codepoints)
            {
                sets.Add((font, size, codepoints, (nint)Raylib.LoadFontData(data, font.FaceData.Length, size, wanted, codepoints.Length, FontType.Default)));
            }
        }

        var all = sets.SelectMany(s => Enumerable.Range(0, s.Codepoints.Length).Select(i => (s.Font, s.Size, Codepoint: s.Codepoints[i], Info: ((GlyphInfo*)s.Glyphs)[i]))).ToArray();
        // Widths add up and the tallest glyph sets the height: glyphs of 10x12 and 6x8 pixels give
        // 18 + 14 = 32 by 20.
        int width = all.Sum(g => g.Info.Image.Width + (2 * Padding)), height = all.Max(g => g.Info.Image.Height + (2 * Padding));
        var pixels = new byte[width * height * 2];
        var placed = new Dictionary<(EngineFont, int, int), (Texture2D, Rectangle, Vector2)>();
        var x = 0;
        foreach (var g in all)
        {
            var image = g.Info.Image;
            for (var row = 0; row < image.Height; row++)
            {
                for (var column = 0; column < image.Width; column++)
                {
                    // Two bytes per pixel, grey then alpha, with the glyph's coverage as alpha. In
                    // that 32-wide strip the second glyph has x = 18, so its first pixel is at ((4
                    // * 32) + 18 + 4) * 2 = 300.
                    var at = ((((row + Padding) * width) + x + Padding + column) * 2);
                    pixels[at] = 255;
                    pixels[at + 1] = ((byte*)image.Data)[(row * image.Width) + column];
                }
            }

            // The source rectangle takes in the padding and the offset moves back by the same
            // amount, so the glyph itself stays where raylib's offset puts it. The texture is
            // filled in on return, once it is uploaded.
            placed[(g.Font, g.Size, g.Codepoint)] = (default, new Rectangle(x, 0, image.Width + (2 * Padding), image.Height + (2 * Padding)), new Vector2(g.Info.OffsetX - Padding, g.Info.OffsetY - Padding));
            x += image.Width + (2 * Padding);
        }

        Texture2D texture;
        fixed (byte* data = pixels)
        {
            texture = Raylib.LoadTextureFromImage(new Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        }

        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        textures.Add(texture);
        foreach (var set in sets)
        {
            Raylib.UnloadFontData((GlyphInfo*)set.Glyphs, set.Codepoints.Length);
        }

        return placed.ToDictionary(p => p.Key, p => (texture, p.Value.Item2, p.Value.Item3));
    }

    private static int Differing(Image a, Image b)
    {
        var first = Raylib.LoadImageColors(a);
        var second = Raylib.LoadImageColors(b);
        // Images of different sizes give -1, which skips the loop and still fails the check in
        // Setup.
        var differing = a.Width != b.Width || a.Height != b.Height ? -1 : 0;
        for (var i = 0; differing >= 0 && i < a.Width * a.Height; i++)
        {
            differing += first[i].Equals(second[i]) ? 0 : 1;
        }

        Raylib.UnloadImageColors(first);
        Raylib.UnloadImageColors(second);
        return differing;
    }
}
