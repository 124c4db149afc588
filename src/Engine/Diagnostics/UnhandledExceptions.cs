namespace Engine;

/// <summary>
/// An exception that nothing caught and that ends the process, as the host tells its run of it: logged, for the
/// log's hooks to keep, and handed to the run's own hooks, all on the dying thread before the process ends.
/// </summary>
public static class UnhandledExceptions
{
    /// <summary>Called with the exception before the process ends; hooks belong to the current run.</summary>
    public static event Action<Exception>? Ending
    {
        add => EngineContext.Current.EndingHooks.Add(value);
        remove => EngineContext.Current.EndingHooks.Remove(value);
    }

    /// <summary>
    /// The host's report of the exception that ends the process: one line on the console, the stack trace to the
    /// log's hooks only, then every hook of <see cref="Ending"/>. A failing hook is skipped; this never throws.
    /// </summary>
    public static void Report(Exception exception)
    {
        Log.Unhandled(exception);
        if (EngineContext.Current.EndingHooks.Handlers is not { } hooks)
        {
            return;
        }

        foreach (var hook in Delegate.EnumerateInvocationList(hooks))
        {
            try
            {
                hook(exception);
            }
            catch (Exception e)
            {
                Log.Warning($"A hook of an unhandled exception failed: {e.GetType().FullName}: {e.Message}");
            }
        }
    }
}
