namespace Engine.UI;

/// <summary>
/// The glyphs a font's texture holds. Texts ask for characters while they are laid out; once per frame the
/// asked-for ones join the set, and a window backend renders the texture anew from it.
/// </summary>
public sealed class GlyphAtlas
{
    private static readonly List<GlyphAtlas> WithRequests = [];

    private readonly HashSet<int> held = [];
    private readonly HashSet<int> requested = [];
    private int[] codepoints = [];

    internal GlyphAtlas(Font font) => Font = font;

    public Font Font { get; }

    /// <summary>The characters the texture holds, in ascending order.</summary>
    public IReadOnlyList<int> Codepoints => codepoints;

    /// <summary>Counts the rebuilds; a renderer compares it with the one it drew last.</summary>
    public int Revision { get; private set; }

    public bool Contains(int codepoint) => held.Contains(codepoint);

    /// <summary>Adds the requested characters of every font that has some; returns those fonts.</summary>
    internal static List<Font> AddAllRequested()
    {
        var rebuilt = new List<Font>(WithRequests.Count);
        foreach (var atlas in WithRequests)
        {
            if (atlas.requested.Count == 0 || !atlas.Font.IsAlive)
            {
                continue;
            }

            atlas.held.UnionWith(atlas.requested);
            atlas.requested.Clear();
            atlas.codepoints = [.. atlas.held.Order()];
            atlas.Revision++;
            rebuilt.Add(atlas.Font);
        }

        WithRequests.Clear();
        return rebuilt;
    }

    /// <summary>Drops requests a previous run made but never reached a frame with.</summary>
    internal static void ForgetRequests()
    {
        foreach (var atlas in WithRequests)
        {
            atlas.DropRequests();
        }

        WithRequests.Clear();
    }

    internal void Request(int codepoint)
    {
        if (held.Contains(codepoint) || !requested.Add(codepoint))
        {
            return;
        }

        if (requested.Count == 1)
        {
            WithRequests.Add(this);
        }
    }

    internal void DropRequests() => requested.Clear();
}
