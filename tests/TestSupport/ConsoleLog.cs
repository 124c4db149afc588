using Engine;

namespace TestSupport;

/// <summary>The lines the host log writes to its console while an action runs; the console is put back after.</summary>
public static class ConsoleLog
{
    public static string[] During(Action action)
    {
        var console = new StringWriter();
        var previous = Log.Output;
        Log.Output = console;
        try
        {
            action();
        }
        finally
        {
            Log.Output = previous;
        }

        return console.ToString().Split(Environment.NewLine);
    }
}
