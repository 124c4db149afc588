using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>System fonts of the test machine (Debian packages fonts-dejavu-core and fonts-noto-cjk), loaded fresh each time.</summary>
internal static class TestFonts
{
    public const string DejaVuPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    public const string NotoCjkPath = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc";

    /// <summary>Face 2 of the collection is the simplified Chinese one.</summary>
    public const int NotoSimplifiedChineseFace = 2;

    public static Font DejaVu() => Font.Load(DejaVuPath);

    public static Font NotoSimplifiedChinese() => Font.Load(NotoCjkPath, NotoSimplifiedChineseFace);

    /// <summary>DejaVu first, the CJK face for what it lacks.</summary>
    public static Font LatinWithCjkFallback()
    {
        var latin = DejaVu();
        latin.Fallback = NotoSimplifiedChinese();
        return latin;
    }
}
