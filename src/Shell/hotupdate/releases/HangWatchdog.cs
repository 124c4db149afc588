using System.Diagnostics;
using System.Globalization;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// A thread of its own that notices a main thread which draws no frame for the set time and says so once.
/// It never ends the process: the player or the system decides that.
/// </summary>
internal sealed class HangWatchdog : IDisposable
{
    private readonly TimeSpan limit;
    private readonly string release;
    private readonly Action<TimeSpan> onHang;
    private readonly ManualResetEventSlim stopped = new();
    private readonly Thread thread;
    private long lastFrame = Stopwatch.GetTimestamp();

    /// <param name="release">Names the release in the warning.</param>
    /// <param name="onHang">Called once on the watchdog's thread when the hang is noticed, with the stall's length.</param>
    public HangWatchdog(TimeSpan limit, string release, Action<TimeSpan> onHang)
    {
        this.limit = limit;
        this.release = release;
        this.onHang = onHang;
        thread = new Thread(Watch) { IsBackground = true, Name = "Release hang watchdog" };
        thread.Start();
    }

    /// <summary>Called on the main thread for every frame drawn.</summary>
    public void Beat() => Volatile.Write(ref lastFrame, Stopwatch.GetTimestamp());

    public void Dispose() => stopped.Set();

    private void Watch()
    {
        while (true)
        {
            var stall = Stopwatch.GetElapsedTime(Volatile.Read(ref lastFrame));
            if (stall >= limit)
            {
                onHang(stall);
                Log.Warning("HotUpdate: release " + release + " has drawn no frame for "
                    + stall.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s; the shell leaves the run to the player or the system to end.");
                return;
            }

            if (stopped.Wait(limit - stall))
            {
                return;
            }
        }
    }
}
