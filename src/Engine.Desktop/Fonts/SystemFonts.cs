using Engine.Desktop.Locale;
using Engine.UI;

namespace Engine.Desktop.Fonts;

/// <summary>
/// Installed fonts for a language: fontconfig's choice for it first, then fall-backs chosen for every
/// language of the launch screen, so each of them finds real glyphs whatever the device language.
/// </summary>
public static class SystemFonts
{
    private static readonly string[] LaunchLanguages = ["zh-cn", "en", "de", "pt", "ja", "ko", "fr", "es", "ru"];

    /// <summary>Loads the font chain for the language and returns its head; null when no installed font could be loaded.</summary>
    public static Font? Load(SystemLanguage language)
    {
        var wanted = LanguageTags.ToFontconfig(language);
        var (faces, uncovered) = FindFaces(wanted);
        var head = LoadChain(faces);
        Report(language, wanted, head, uncovered);
        return head;
    }

    private static (List<FontMatch> Faces, List<string> Uncovered) FindFaces(string wanted)
    {
        // One face per file: the faces of a collection cover the same characters.
        var faces = new List<FontMatch>();
        var uncovered = new List<string>();
        foreach (var tag in LaunchLanguages.Prepend(wanted).Distinct())
        {
            if (FontConfig.Match(":lang=" + tag) is not { } match)
            {
                continue;
            }

            if (!match.Covers(tag))
            {
                uncovered.Add(tag);
            }

            if (!faces.Exists(f => f.File == match.File))
            {
                faces.Add(match);
            }
        }

        return (faces, uncovered);
    }

    private static Font? LoadChain(List<FontMatch> faces)
    {
        Font? head = null;
        Font? tail = null;
        foreach (var face in faces)
        {
            Font font;
            try
            {
                font = Font.Load(face.File, face.Index);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException)
            {
                Log.Warning($"Fonts: {face.Family} ({face.File}) could not be read: {e.Message}");
                continue;
            }

            if (tail is null)
            {
                head = font;
            }
            else
            {
                tail.Fallback = font;
            }

            tail = font;
        }

        return head;
    }

    private static void Report(SystemLanguage language, string wanted, Font? head, List<string> uncovered)
    {
        if (head is null)
        {
            Log.Error($"Fonts: no installed font could be loaded for {language}; texts will not be drawn (install {FontPackages.For(wanted)}).");
            return;
        }

        var fallbacks = new List<string>();
        for (var f = head.Fallback; f is not null; f = f.Fallback)
        {
            fallbacks.Add($"{f.Name} ({f.FilePath})");
        }

        Log.Info($"Fonts: {language} is served by {head.Name} ({head.FilePath}); fall-backs: {(fallbacks.Count == 0 ? "none" : string.Join(", ", fallbacks))}.");
        if (uncovered.Count > 0)
        {
            Log.Warning($"Fonts: no installed font covers {string.Join(", ", uncovered)}; such texts show missing-glyph marks (install {string.Join(" and ", uncovered.Select(FontPackages.For).Distinct())}).");
        }
    }
}
