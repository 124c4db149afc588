using System.Globalization;
using Engine;

namespace PrivacyWebViewTools;

/// <summary>
/// The analytics id after a deletion: a new identity that still shows the old one and counts the deletions,
/// abc, abc_delete1, abc_delete2 and so on.
/// </summary>
internal static class DistinctIdRule
{
    private const string Marker = "delete";
    private const string FirstSuffix = "_delete1";

    public static string Next(string oldId)
    {
        if (!oldId.Contains(Marker, StringComparison.Ordinal))
        {
            return oldId + FirstSuffix;
        }

        var pieces = oldId.Split(Marker);
        try
        {
            // A counter at the top of the range has no next value: it counts as no usable counter.
            var next = checked(int.Parse(pieces[^1], NumberStyles.Integer, CultureInfo.InvariantCulture) + 1);
            return string.Concat(pieces[..^1].Select(p => p + Marker)) + next.ToString(CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException)
        {
            Log.Error("Mywarn: Reset TgaID Error" + oldId + "||" + e.Message);
            return oldId + FirstSuffix;
        }
    }
}
