namespace Engine.UI;

/// <summary>
/// The glyphs a font's texture holds. Texts ask for characters while they are laid out; once per frame the
/// asked-for ones join the set, and a window backend renders the texture anew from it.
/// </summary>
public sealed class GlyphAtlas
{
    private readonly HashSet<int> held = [];
    private int[] codepoints = [];

    internal GlyphAtlas(Font font) => Font = font;

    public Font Font { get; }

    /// <summary>The characters the texture holds, in ascending order.</summary>
    public IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>Counts the rebuilds; a renderer compares it with the one it drew last.</summary>
    public int Revision { get; private set; }

    public bool Contains(int codepoint) => held.Contains(codepoint);

    /// <summary>Asks the current run to add the character in its next frame, unless the texture holds it.</summary>
    internal void Request(int codepoint)
    {
        if (!held.Contains(codepoint))
        {
            UiState.Current.GlyphRequests.Add(this, codepoint);
        }
    }

    internal void DropRequests() => UiState.Current.GlyphRequests.Drop(this);

    /// <summary>Adds the characters to the texture, which is then made anew.</summary>
    internal void Hold(IEnumerable<int> added)
    {
        held.UnionWith(added);
        codepoints = [.. held.Order()];
        Revision++;
    }
}
