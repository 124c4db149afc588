using System.Globalization;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Engine;
using QUORVEX.HotUpdate;

namespace Player.Settings;

/// <summary>
/// The checks every setting passes, whether it comes from the command line or the settings file. Each
/// throws <see cref="BadSettingException"/> with the problem alone; the caller names the input.
/// </summary>
public static class SettingRules
{
    public const double MaxExitAfterSeconds = 86_400;

    private const int DllKeyLength = 16;

    /// <summary>An absolute folder path with no trailing separator; a relative one is taken from <paramref name="relativeTo"/>.</summary>
    public static string DataDirectory(string path, string relativeTo) =>
        path.Trim().Length == 0
            ? throw new BadSettingException("is empty; give a folder path, or leave it out for the default")
            : AbsolutePath(path, relativeTo);

    /// <summary>The full form of a path, as the device reports its storage: absolute, no trailing separator.</summary>
    public static string AbsolutePath(string path, string relativeTo)
    {
        if (path.Trim().Length == 0)
        {
            throw new BadSettingException("is empty; give a path");
        }

        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new BadSettingException("holds a NUL character");
        }

        return Path.TrimEndingDirectorySeparator(Path.GetFullPath(path, relativeTo));
    }

    /// <summary>A server's base URL: absolute HTTP or HTTPS, to which the shell appends its paths, so without a trailing "/".</summary>
    public static string ServerUrl(string text)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var url) || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
        {
            throw new BadSettingException($"'{text}' is not an http:// or https:// URL");
        }

        return url.Query.Length > 0 || url.Fragment.Length > 0
            ? throw new BadSettingException($"'{text}' has a query or fragment; give the server's base URL, to which paths are added")
            : url.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }

    public static bool Switch(string text) =>
        bool.TryParse(text, out var on) ? on : throw new BadSettingException($"'{text}' is not true or false");

    public static int Integer(string text) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)
            ? value
            : throw new BadSettingException($"'{text}' is not a whole number");

    /// <summary>A device identifier as the device reports it and the white list holds it: compared exactly, so never blank.</summary>
    public static string DeviceId(string id) =>
        id.Trim().Length > 0 && !id.Any(char.IsControl) ? id : throw new BadSettingException($"'{id}' is not a device identifier; give a non-blank text");

    /// <summary>Seconds from 0 to a day; anything longer is a typo rather than a plan.</summary>
    public static double ExitAfterSeconds(string text) => Seconds(text, allowZero: true);

    /// <summary>A watch's length: more than 0 seconds, at most a day.</summary>
    public static double WatchSeconds(string text) => Seconds(text, allowZero: false);

    /// <summary>How many failed starts in a row roll a release back: 1 to 100.</summary>
    public static int FailedStarts(string text)
    {
        var count = Integer(text);
        return count is >= 1 and <= 100 ? count : throw new BadSettingException($"{text} is out of range; give a whole number from 1 to 100");
    }

    private static double Seconds(string text, bool allowZero)
    {
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds))
        {
            throw new BadSettingException($"'{text}' is not a number of seconds");
        }

        var lowest = allowZero ? "0" : "more than 0";
        return double.IsFinite(seconds) && (allowZero ? seconds >= 0 : seconds > 0) && seconds <= MaxExitAfterSeconds
            ? seconds
            : throw new BadSettingException(
                $"{text} is out of range; give seconds from {lowest} to {MaxExitAfterSeconds.ToString(CultureInfo.InvariantCulture)}");
    }

    /// <summary>The assembly key: 16 printable ASCII characters. The key itself is never repeated in a message.</summary>
    public static string DllKey(string key)
    {
        if (key.Length != DllKeyLength)
        {
            throw new BadSettingException($"the key has {key.Length} characters; it needs {DllKeyLength}");
        }

        var bad = key.AsSpan().IndexOfAnyExceptInRange(' ', '~');
        return bad < 0
            ? key
            : throw new BadSettingException($"character {bad + 1} of the key is outside the printable ASCII range (32 to 126)");
    }

    public static SystemLanguage Language(string name)
    {
        var trimmed = name.Trim();
        if (trimmed.Length > 0 && (char.IsAsciiDigit(trimmed[0]) || trimmed[0] is '-' or '+'))
        {
            throw new BadSettingException($"'{name}' is a number; give a language name such as English, German or ChineseTraditional");
        }

        var known = Enum.GetNames<SystemLanguage>().FirstOrDefault(n => n.Equals(trimmed, StringComparison.OrdinalIgnoreCase));
        return known is not null
            ? Enum.Parse<SystemLanguage>(known)
            : throw new BadSettingException($"'{name}' is not a language; give a name such as English, German or ChineseTraditional");
    }

    public static CultureInfo Region(string code)
    {
        try
        {
            return code.Trim().Length > 0
                ? CultureInfo.GetCultureInfo(code, predefinedOnly: true)
                : throw new BadSettingException("is empty; give a culture name such as en-GB");
        }
        catch (CultureNotFoundException)
        {
            throw new BadSettingException($"'{code}' is not a known culture; give a name such as en-GB");
        }
    }

    /// <summary>A key file's bound: a PEM public key is a few hundred bytes.</summary>
    public const int MaxKeyFileBytes = 64 * 1024;

    /// <summary>The texts of several public key files, each checked, joined into one text of trusted keys.</summary>
    public static string PublicKeys(IEnumerable<string> paths) => string.Join("\n", paths.Select(PublicKey));

    /// <summary>The text of a file of P-256 public keys (one or more), checked to be one, so a wrong file is refused at the door and not at the first table.</summary>
    public static string PublicKey(string path)
    {
        string pem;
        try
        {
            pem = System.Text.Encoding.UTF8.GetString(PlainFile.Read(path, MaxKeyFileBytes)!);
        }
        catch (BadSettingException e)
        {
            throw new BadSettingException($"{path} {e.Message}");
        }

        try
        {
            TableSignature.ImportPublicKeys(pem).ForEach(key => key.Dispose());
            return pem;
        }
        catch (CryptographicException e)
        {
            throw new BadSettingException($"{path} is not a P-256 public key in PEM form ({e.Message})");
        }
    }

    /// <summary>A PEM certificate is a few KB; a file of the system's whole bundle would be hundreds.</summary>
    public const int MaxCertificateFileBytes = 64 * 1024;

    /// <summary>The certificate in a PEM file, checked here so a wrong file is refused at the door and not at the first upload.</summary>
    public static X509Certificate2 CaCertificate(string path)
    {
        string pem;
        try
        {
            pem = System.Text.Encoding.UTF8.GetString(PlainFile.Read(path, MaxCertificateFileBytes)!);
        }
        catch (BadSettingException e)
        {
            throw new BadSettingException($"{path} {e.Message}");
        }

        try
        {
            return X509Certificate2.CreateFromPem(pem);
        }
        catch (CryptographicException e)
        {
            throw new BadSettingException($"{path} is not a certificate in PEM form ({e.Message})");
        }
    }

    /// <summary>A version text such as 4.2.0: letters, digits, dots, dashes and pluses.</summary>
    public static string Version(string text) =>
        text.Length > 0 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '+')
            ? text
            : throw new BadSettingException($"'{text}' is not a version such as 4.2.0");

    /// <summary>A mail address; it goes into a mail link as it is, so it may not hold the link's own separators.</summary>
    public static string MailAddress(string text) =>
        text.Length > 0 && text.Contains('@', StringComparison.Ordinal) && text.IndexOfAny(['?', '&', '#', ' ', '\r', '\n']) < 0
            ? text
            : throw new BadSettingException($"'{text}' is not a mail address such as privacy@numbrook.example");

    /// <summary>A name that is one plain folder name: no separators, no "." or "..".</summary>
    public static string PlainName(string text) =>
        text.Trim().Length > 0 && text is not ("." or "..") && text.IndexOfAny(['/', '\\', '\0']) < 0
            ? text
            : throw new BadSettingException($"'{text}' is not a plain name; give one without path separators");

    /// <summary>A whole number that fits the consent string's 12-bit fields.</summary>
    public static int TwelveBits(string text) =>
        Integer(text) is var value and >= 0 and <= 4095
            ? value
            : throw new BadSettingException($"{text} is out of range; give a whole number from 0 to 4095");
}
