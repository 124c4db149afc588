using System.Globalization;
using MyCloudSync;

namespace UserDataKillHarness;

/// <summary>
/// The writers' sequence of changes: change i sets key "e" + (i mod cap) to i. The state after change m is
/// therefore known exactly, and any map the store loads can be checked against the one state it claims.
/// </summary>
internal static class Workload
{
    public static string KeyOf(long change, int cap) => "e" + (change % cap).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// The change whose state the store holds (0: none), or a description of how the map differs from every
    /// complete state: values of different moments, a key missing, a marker out of place.
    /// </summary>
    public static (long State, string? Problem) Check(UserFileData store, int cap)
    {
        var values = new long?[cap];
        long state = 0;
        for (var slot = 0; slot < cap; slot++)
        {
            var text = store.GetStringForKey(KeyOf(slot, cap), null);
            if (text is null)
            {
                continue;
            }

            if (!long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var value) || value % cap != slot)
            {
                return (0, $"{KeyOf(slot, cap)} holds \"{text}\", which no change writes there");
            }

            values[slot] = value;
            state = Math.Max(state, value);
        }

        if (store.GetStringForKey("AAAAAAA", null) != "startData" || store.GetStringForKey("zzzzzzz", null) is not null)
        {
            return (state, "the markers are not as loading leaves them");
        }

        for (var slot = 0; slot < cap; slot++)
        {
            // The last change up to the state that wrote this slot, if any did.
            var latest = state - ((state - slot) % cap + cap) % cap;
            long? expected = latest >= 1 ? latest : null;
            if (values[slot] != expected)
            {
                return (state, $"{KeyOf(slot, cap)} holds {values[slot]?.ToString(CultureInfo.InvariantCulture) ?? "nothing"} but the state of change {state} has {expected?.ToString(CultureInfo.InvariantCulture) ?? "nothing"} there");
            }
        }

        return (state, null);
    }
}
