using Engine;

namespace Player.Run;

/// <summary>Sits on the object the launch screen shows once the game started; quits after the set time.</summary>
public sealed class ExitTimer : Component
{
    private double startedAt;

    public double Seconds { get; set; }

    /// <summary>Runs on the last frame, before it is drawn (e.g. to capture it).</summary>
    public Action? OnLastFrame { get; set; }

    protected override void OnStart() => startedAt = Time.RealTimeSinceStartup;

    protected override void OnUpdate()
    {
        if (Time.RealTimeSinceStartup - startedAt >= Seconds)
        {
            Log.Info($"Quitting {Seconds} s after the game started, as asked.");
            OnLastFrame?.Invoke();
            Application.Quit(QuitCause.ExitTimer);
        }
    }
}
