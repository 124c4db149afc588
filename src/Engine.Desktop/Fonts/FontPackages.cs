namespace Engine.Desktop.Fonts;

/// <summary>The Debian package that brings a font for a language, named in the log when none is installed.</summary>
internal static class FontPackages
{
    public static string For(string fontconfigLanguage) => fontconfigLanguage switch
    {
        "zh-cn" or "zh-tw" or "ja" or "ko" => "fonts-noto-cjk",
        "th" => "fonts-thai-tlwg",
        "hi" => "fonts-noto-core",
        _ => "fonts-dejavu-core", // Latin, Greek, Cyrillic, Arabic and Hebrew
    };
}
