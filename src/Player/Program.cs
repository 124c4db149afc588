using Engine;
using Player.Run;
using Player.Settings;

LaunchTrace.Mark("main");

// A failure on another thread ends the run the same way: one line, never a trace, never a hang. The run is
// told first, so what it keeps of the failure is on disk before the process ends.
AppDomain.CurrentDomain.UnhandledException += (_, e) =>
{
    if (e.ExceptionObject is Exception failure)
    {
        UnhandledExceptions.Report(failure);
    }

    Console.Error.WriteLine(Unexpected(e.ExceptionObject as Exception));
    Environment.Exit(1);
};

int code;
try
{
    code = PlayerCommand.Invoke(args);
}
catch (BadSettingException e)
{
    Console.Error.WriteLine("Player: " + OneLine(e.Message));
    code = 2;
}
catch (Exception e)
{
    UnhandledExceptions.Report(e);
    Console.Error.WriteLine(Unexpected(e));
    code = 1;
}

// The run has ended and saved; a foreground thread that code it loaded left running must not keep the process alive.
Console.Out.Flush();
Console.Error.Flush();
Environment.Exit(code);

static string Unexpected(Exception? e) =>
    e is null ? "Player: unexpected error." : $"Player: unexpected error: {e.GetType().FullName}: {OneLine(e.Message)}";

static string OneLine(string text) => string.Join(' ', text.Split(['\r', '\n'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
