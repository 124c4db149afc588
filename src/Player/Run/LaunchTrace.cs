namespace Player.Run;

/// <summary>
/// Opt-in marks of the launch's stages on standard output ("[Trace] first frame"), read by the launch
/// benchmark as they arrive. Off unless the environment variable is "1", so the normal log stays as it is.
/// </summary>
public static class LaunchTrace
{
    public const string Variable = "NUMBROOK_LAUNCH_TRACE";

    public static bool Enabled { get; } = Environment.GetEnvironmentVariable(Variable) == "1";

    public static void Mark(string stage)
    {
        if (Enabled)
        {
            Console.Out.WriteLine("[Trace] " + stage);
        }
    }
}
