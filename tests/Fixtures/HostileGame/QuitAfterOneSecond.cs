using Engine;

/// <summary>Quits the game by itself a second after it started, on the main thread, as the player's own quit would.</summary>
public sealed class QuitAfterOneSecond : Component
{
    private float seconds;

    protected override void OnUpdate()
    {
        seconds += Time.UnscaledDeltaTime;
        if (seconds >= 1 && !Application.IsQuitting)
        {
            Log.Info("HostileGame quits by itself.");
            Application.Quit();
        }
    }
}
