namespace Engine.UI;

/// <summary>
/// One run's characters that its texts asked for and their fonts' textures do not hold yet; once per frame
/// they join the textures.
/// </summary>
internal sealed class GlyphRequests
{
    // In the order the fonts were first asked: the order their textures are rebuilt and announced in.
    private readonly List<(GlyphAtlas Atlas, HashSet<int> Codepoints)> pending = [];

    public void Add(GlyphAtlas atlas, int codepoint)
    {
        foreach (var (asked, codepoints) in pending)
        {
            if (asked == atlas)
            {
                codepoints.Add(codepoint);
                return;
            }
        }

        pending.Add((atlas, [codepoint]));
    }

    public bool IsEmpty => pending.Count == 0;

    public void Drop(GlyphAtlas atlas) => pending.RemoveAll(p => p.Atlas == atlas);

    /// <summary>Gives each live font that was asked for characters those characters; returns those fonts.</summary>
    public List<Font> AddAll()
    {
        var rebuilt = new List<Font>(pending.Count);
        foreach (var (atlas, codepoints) in pending)
        {
            if (atlas.Font.IsAlive)
            {
                atlas.Hold(codepoints);
                rebuilt.Add(atlas.Font);
            }
        }

        pending.Clear();
        return rebuilt;
    }

    public void Clear() => pending.Clear();
}
