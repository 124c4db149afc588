using System.Runtime.InteropServices;
using Engine;

namespace Player.Run;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP end the run the way the window's close button does, so the game's quit hooks run
/// and it keeps what it has not saved yet. More signals change nothing (a terminal and a wrapper such as
/// "dotnet run" often send one each); a run that has not ended a while after the first is ended outright.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    private readonly PosixSignalRegistration[] registrations;
    private Timer? deadline;
    private int received;

    public QuitSignals() =>
        registrations = [.. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(s => PosixSignalRegistration.Create(s, OnSignal))];

    public void Dispose()
    {
        foreach (var registration in registrations)
        {
            registration.Dispose();
        }

        deadline?.Dispose();
    }

    private void OnSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        if (Interlocked.Increment(ref received) > 1)
        {
            return;
        }

        var signal = context.Signal;
        deadline = new Timer(_ => EndNow(signal), null, Patience, Timeout.InfiniteTimeSpan);
        MainThread.Post(() =>
        {
            Log.Info($"Quitting on {signal}, as asked.");
            Application.Quit(QuitCause.Signal);
        });
    }

    private static void EndNow(PosixSignal signal)
    {
        Console.Error.WriteLine($"Player: the run did not end within {Patience.TotalSeconds:0} s of {signal}; it ends now.");
        Environment.Exit(1);
    }
}
