namespace Engine.UI;

/// <summary>
/// Which texts use which font. After a font's texture is rebuilt, whoever listens to
/// <see cref="Font.TextureRebuilt"/> has its texts laid out again through the non-public RebuildForFont.
/// </summary>
public static class FontUpdateTracker
{
    private static Dictionary<Font, HashSet<Text>> TextsByFont => UiState.Current.TextsByFont;

    private static Dictionary<Text, Font[]> FontsByText => UiState.Current.FontsByText;

    internal static void Track(Text text, IReadOnlyList<Font> fonts)
    {
        // A text laid out again in the same fonts, as a changing read-out is, stays where it is.
        if (FontsByText.TryGetValue(text, out var tracked) && SameFonts(tracked, fonts))
        {
            return;
        }

        Forget(text);
        if (fonts.Count == 0)
        {
            return;
        }

        FontsByText[text] = [.. fonts];
        foreach (var font in fonts)
        {
            if (!TextsByFont.TryGetValue(font, out var texts))
            {
                TextsByFont[font] = texts = [];
            }

            texts.Add(text);
        }
    }

    private static bool SameFonts(Font[] tracked, IReadOnlyList<Font> fonts)
    {
        if (tracked.Length != fonts.Count)
        {
            return false;
        }

        for (var i = 0; i < fonts.Count; i++)
        {
            if (Array.IndexOf(tracked, fonts[i]) < 0)
            {
                return false;
            }
        }

        return true;
    }

    internal static void Forget(Text text)
    {
        if (!FontsByText.Remove(text, out var fonts))
        {
            return;
        }

        foreach (var font in fonts)
        {
            var texts = TextsByFont[font];
            texts.Remove(text);
            if (texts.Count == 0)
            {
                TextsByFont.Remove(font);
            }
        }
    }

    // Reached by reflection, by name, from code that must not depend on this library's public surface.
    private static void RebuildForFont(Font font)
    {
        if (!TextsByFont.TryGetValue(font, out var texts))
        {
            return;
        }

        foreach (var text in texts.ToArray())
        {
            if (text.IsAlive)
            {
                text.RebuildLayout();
            }
            else
            {
                Forget(text);
            }
        }
    }
}
