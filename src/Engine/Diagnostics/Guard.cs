namespace Engine;

/// <summary>
/// Log and go on: runs a hook and logs what escapes it, so one faulty component, task or posted piece of
/// work cannot stop the frame.
/// </summary>
internal static class Guard
{
    public static void Run(Action hook) => Run(static hook => hook(), hook);

    public static void Run<T>(Action<T> hook, T argument) =>
        Run(static state => { state.hook(state.argument); return true; }, (hook, argument), out _);

    /// <summary>The step's result, or the default when it threw; then <paramref name="fault"/> is what it threw.</summary>
    public static TResult? Run<T, TResult>(Func<T, TResult> step, T argument, out Exception? fault)
    {
        try
        {
            fault = null;
            return step(argument);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            fault = e;
            return default;
        }
    }
}
