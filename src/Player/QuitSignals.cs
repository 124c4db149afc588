using System.Runtime.InteropServices;
using Engine;

namespace Player;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the run the way the window's close button does, so the game's quit hooks run
/// and it keeps what it has not saved yet. A second signal ends the process at once, should the loop be stuck.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;
    private int received;

    public QuitSignals() =>
        registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref received) > 1)
        {
            return;
        }

        context.Cancel = true;
        var signal = context.Signal;
        MainThread.Post(() =>
        {
            Log.Info($"Quitting on {signal}, as asked.");
            Application.Quit();
        });
    }
}
