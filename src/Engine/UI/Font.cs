namespace Engine.UI;

/// <summary>
/// A dynamic font: one face of a font file, the characters its texture holds, and the fonts that stand in
/// for characters it lacks. Disposed fonts count as absent.
/// </summary>
public sealed class Font : IDisposable
{
    private readonly FontFile file;
    private readonly HashSet<int> reportedMissing = [];
    private Font? fallback;

    private Font(FontFile file, string filePath, int faceIndex)
    {
        this.file = file;
        FilePath = filePath;
        FaceIndex = faceIndex;
        Name = file.FullName ?? Path.GetFileNameWithoutExtension(filePath);
        Atlas = new GlyphAtlas(this);
    }

    /// <summary>
    /// Raised on the main thread, once per frame for each font whose texture gained characters. Subscriptions
    /// belong to the current run and end with it.
    /// </summary>
    public static event Action<Font>? TextureRebuilt
    {
        add => UiState.Current.TextureRebuilt.Add(value);
        remove => UiState.Current.TextureRebuilt.Remove(value);
    }

    /// <summary>The current run's font of texts and labels that name none; a new run starts without one.</summary>
    public static Font? Default
    {
        get => UiState.Current.DefaultFont;
        set => UiState.Current.DefaultFont = value;
    }

    public string Name { get; }

    public string FilePath { get; }

    public int FaceIndex { get; }

    public bool IsAlive { get; private set; } = true;

    public GlyphAtlas Atlas { get; }

    /// <summary>The face as a standalone font file, for the renderer's rasteriser.</summary>
    public ReadOnlyMemory<byte> FaceData => file.FaceData;

    /// <summary>The next font asked for characters this one lacks; the chain may not loop.</summary>
    public Font? Fallback
    {
        get => fallback;
        set
        {
            for (var f = value; f is not null; f = f.fallback)
            {
                if (f == this)
                {
                    throw new ArgumentException($"Making {value!.Name} the fall-back of {Name} would close a loop.", nameof(value));
                }
            }

            fallback = value;
        }
    }

    /// <summary>Loads a font file; <paramref name="faceIndex"/> picks a face of a collection (.ttc).</summary>
    public static Font Load(string path, int faceIndex = 0)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var fullPath = Path.GetFullPath(path);
        return new Font(FontFile.Parse(File.ReadAllBytes(fullPath), faceIndex), fullPath, faceIndex);
    }

    public bool HasGlyph(int codepoint) => file.TryGetGlyph(codepoint, out _);

    /// <summary>Height from the top of a line to its baseline, for text of <paramref name="size"/> pixels.</summary>
    public float Ascent(int size) => file.Ascender * Scale(size);

    /// <summary>Distance between the tops of consecutive lines.</summary>
    public float LineHeight(int size) => (file.Ascender - file.Descender + file.LineGap) * Scale(size);

    public float Advance(int codepoint, int size) =>
        GlyphAdvance(file.TryGetGlyph(codepoint, out var glyph) ? glyph : (ushort)0, size);

    public void Dispose()
    {
        IsAlive = false;
        Atlas.DropRequests();
    }

    public override string ToString() => Name;

    /// <summary>Gives every font that gained characters since the last call its new texture and tells the listeners.</summary>
    internal static void RebuildRequestedTextures()
    {
        var ui = UiState.Current;
        if (ui.GlyphRequests.IsEmpty)
        {
            // Most frames ask for no new character.
            return;
        }

        var rebuilt = ui.GlyphRequests.AddAll();
        if (ui.TextureRebuilt.Handlers is not { } handlers)
        {
            return;
        }

        foreach (var font in rebuilt)
        {
            foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            {
                Guard.Run(handler, font);
            }
        }
    }

    /// <summary>
    /// The first live font of the chain that has the character, or null when none has it; with that font's
    /// glyph for it (0 when none has it).
    /// </summary>
    internal Font? Serving(int codepoint, out ushort glyph)
    {
        for (var f = this; f is not null; f = f.fallback)
        {
            if (f.IsAlive && f.file.TryGetGlyph(codepoint, out glyph))
            {
                return f;
            }
        }

        glyph = 0;
        return null;
    }

    /// <summary>The advance of one of this font's glyphs; glyph 0 is the missing-glyph mark.</summary>
    internal float GlyphAdvance(ushort glyph, int size) => file.Advance(glyph) * Scale(size);

    /// <summary>Logs a character no font of the chain can show, once per character.</summary>
    internal void ReportMissing(int codepoint)
    {
        if (reportedMissing.Add(codepoint))
        {
            Log.Warning($"Font {Name}: neither it nor its fall-backs have a glyph for U+{codepoint:X4}; it is shown as a missing-glyph mark.");
        }
    }

    // Sizes are pixel heights from the highest ascender to the lowest descender, as rasterisers take them.
    private float Scale(int size) => (float)size / (file.Ascender - file.Descender);
}
