using Engine;

namespace Numbrook.Play;

/// <summary>
/// Calls into the native SDK that the game can do without: a device that lacks one is told once, and the
/// game goes on.
/// </summary>
internal static class DeviceCalls
{
    private static readonly HashSet<string> Reported = [];

    public static void Try(string what, Action call) => Try(what, () =>
    {
        call();
        return true;
    }, false);

    public static T Try<T>(string what, Func<T> call, T fallback)
    {
        try
        {
            return call();
        }
        catch (Exception e)
        {
            // Any failure of the device's side is the device's; the game must keep running.
            if (Reported.Add(what))
            {
                Log.Warning($"Numbrook: {what} is not available on this device ({e.GetType().Name}: {e.Message}).");
            }

            return fallback;
        }
    }
}
