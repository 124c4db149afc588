namespace Engine.UI;

/// <summary>One drawn character: the font that serves it, and the top left of its line box at that font's metrics.</summary>
/// <param name="Size">Pixel size the glyph is drawn at.</param>
public readonly record struct GlyphPlacement(Font Font, int Codepoint, float X, float Top, int Size);
