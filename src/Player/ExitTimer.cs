using Engine;

namespace Player;

/// <summary>Sits on the object the launch screen shows once the game started; quits after the set time.</summary>
public sealed class ExitTimer : Component
{
    private double startedAt;

    public double Seconds { get; set; }

    protected override void OnStart() => startedAt = Time.RealTimeSinceStartup;

    protected override void OnUpdate()
    {
        if (Time.RealTimeSinceStartup - startedAt >= Seconds)
        {
            Log.Info($"Quitting {Seconds} s after the game started, as asked.");
            Application.Quit();
        }
    }
}
