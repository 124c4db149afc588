using System.Globalization;
using System.Text;

namespace QUORVEX.HotUpdate;

/// <summary>The key file that vouches for a stored assembly: "version|fingerprint", UTF-8 without a byte-order mark.</summary>
internal static class KeyFile
{
    public static readonly Encoding Encoding = new UTF8Encoding(encoderShouldEmitUTF8Identifier: false);

    public static string Format(int version, string fingerprint) => version.ToString(CultureInfo.InvariantCulture) + "|" + fingerprint;

    /// <summary>True when the text splits into exactly a decimal version equal to <paramref name="version"/> and a fingerprint.</summary>
    public static bool TryParse(string text, int version, out string fingerprint)
    {
        fingerprint = string.Empty;
        var pieces = text.Split('|', StringSplitOptions.RemoveEmptyEntries);
        if (pieces.Length != 2 || !int.TryParse(pieces[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var keyVersion) || keyVersion != version)
        {
            return false;
        }

        fingerprint = pieces[1];
        return true;
    }
}
