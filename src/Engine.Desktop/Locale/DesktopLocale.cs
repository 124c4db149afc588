using System.Globalization;

namespace Engine.Desktop.Locale;

/// <summary>The desktop's system language and culture, from the POSIX locale or a name given for the run.</summary>
public sealed record DesktopLocale(SystemLanguage Language, CultureInfo Culture)
{
    /// <summary>
    /// From <paramref name="overrideName"/> when given, else LC_ALL, then LC_MESSAGES (language) or
    /// LC_NUMERIC (culture), then LANG.
    /// </summary>
    public static DesktopLocale Detect(string? overrideName = null) => Detect(overrideName, Environment.GetEnvironmentVariable);

    public static DesktopLocale Detect(string? overrideName, Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        if (!string.IsNullOrWhiteSpace(overrideName))
        {
            return FromName(overrideName);
        }

        string? First(params string[] names) =>
            names.Select(environment).FirstOrDefault(value => !string.IsNullOrWhiteSpace(value));

        var messages = FromName(First("LC_ALL", "LC_MESSAGES", "LANG"));
        var formats = FromName(First("LC_ALL", "LC_NUMERIC", "LANG"));
        return new DesktopLocale(messages.Language, formats.Culture);
    }

    /// <summary>A POSIX locale ("de_DE.UTF-8@euro") or a BCP 47 tag ("zh-Hant-TW"); "C", "POSIX" or none mean English, invariant culture.</summary>
    public static DesktopLocale FromName(string? name)
    {
        var tag = (name ?? string.Empty).Split('@')[0].Split('.')[0].Replace('_', '-').Trim();
        if (tag.Length == 0 || tag is "C" or "POSIX")
        {
            return new DesktopLocale(SystemLanguage.English, CultureInfo.InvariantCulture);
        }

        var parts = tag.Split('-', StringSplitOptions.RemoveEmptyEntries);
        return new DesktopLocale(LanguageTags.ToLanguage(parts[0], parts.Skip(1)), CultureFor(tag, parts[0]));
    }

    private static CultureInfo CultureFor(string tag, string language)
    {
        foreach (var candidate in new[] { tag, language })
        {
            try
            {
                return CultureInfo.GetCultureInfo(candidate, predefinedOnly: true);
            }
            catch (CultureNotFoundException)
            {
            }
        }

        Log.Warning($"Locale: no culture is known for '{tag}'; numbers and dates use the invariant culture.");
        return CultureInfo.InvariantCulture;
    }
}
