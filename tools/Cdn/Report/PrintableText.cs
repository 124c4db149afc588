namespace Numbrook.Cdn.Report;

/// <summary>A sender's text as a person is shown it, in a terminal or on the page: one line, bounded, controls made harmless.</summary>
public static class PrintableText
{
    /// <summary>Digits of a fingerprint shown where a person reads it; the JSON and CSV give them all.</summary>
    public const int FingerprintDigits = 16;

    /// <summary>
    /// One line of at most <paramref name="widest"/> characters, cut with "…", control characters as "?" (line
    /// breaks and tabs as spaces): a sender's text must neither drive the terminal nor make the page unbounded.
    /// </summary>
    public static string Line(string value, int widest)
    {
        var cut = value.Length > widest;
        var kept = cut ? widest - 1 : value.Length;
        if (cut && kept > 0 && char.IsHighSurrogate(value[kept - 1]))
        {
            kept--;
        }

        var line = string.Create(kept, value, static (span, text) =>
        {
            for (var k = 0; k < span.Length; k++)
            {
                span[k] = char.IsControl(text[k]) ? (text[k] is '\n' or '\r' or '\t' ? ' ' : '?') : text[k];
            }
        });
        return cut ? line + "…" : line;
    }

    /// <summary>A release fingerprint (128 hex digits) as its first <see cref="FingerprintDigits"/>; any other text as it is.</summary>
    public static string Shortened(string value) =>
        value.Length == 128 && value.All(char.IsAsciiHexDigitLower) ? value[..FingerprintDigits] : value;
}
