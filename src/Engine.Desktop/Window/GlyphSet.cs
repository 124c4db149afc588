using Raylib_cs;
using EngineFont = Engine.UI.Font;

namespace Engine.Desktop.Window;

/// <summary>
/// The characters a font's glyph atlas holds, rasterised by raylib at one pixel size; made again whenever
/// that set grows. Their images wait here to be packed into the shared glyph pages.
/// </summary>
internal sealed unsafe class GlyphSet : IDisposable
{
    private GlyphInfo* glyphs;

    private GlyphSet(EngineFont font, int size, int revision, int[] codepoints, GlyphInfo* glyphs)
    {
        Font = font;
        Size = size;
        Revision = revision;
        Codepoints = codepoints;
        this.glyphs = glyphs;
    }

    public EngineFont Font { get; }

    public int Size { get; }

    /// <summary>The atlas revision the glyphs were rasterised from.</summary>
    public int Revision { get; }

    /// <summary>The characters, ascending; empty when the atlas held none or the face could not be rasterised.</summary>
    public int[] Codepoints { get; }

    public int Count => glyphs is null ? 0 : Codepoints.Length;

    public static GlyphSet Rasterise(EngineFont font, int size)
    {
        int[] codepoints = [.. font.Atlas.Codepoints];
        GlyphInfo* glyphs = null;
        if (codepoints.Length > 0)
        {
            fixed (byte* data = font.FaceData.Span)
            fixed (int* wanted = codepoints)
            {
                glyphs = Raylib.LoadFontData(data, font.FaceData.Length, size, wanted, codepoints.Length, FontType.Default);
            }

            if (glyphs is null)
            {
                Log.Error($"Window: the glyphs of font {font.Name} ({font.FilePath}) could not be rasterised at {size} px.");
            }
        }

        return new GlyphSet(font, size, font.Atlas.Revision, glyphs is null ? [] : codepoints, glyphs);
    }

    public ref GlyphInfo this[int index] => ref glyphs[index];

    public void Dispose()
    {
        if (glyphs is not null)
        {
            Raylib.UnloadFontData(glyphs, Codepoints.Length);
            glyphs = null;
        }
    }
}
