using System.Buffers;
using System.Globalization;
using System.Text;

namespace Engine;

/// <summary>The host log: console lines "[Level] text" plus a hook called on the writing thread.</summary>
public static class Log
{
    // Shown escaped on the console: C0 but tabs and line feeds, DEL and C1.
    private static readonly SearchValues<char> Controls = SearchValues.Create(
        [.. Enumerable.Range(0, 0x20).Where(c => c is not ('\t' or '\n')).Select(c => (char)c), (char)0x7F, .. Enumerable.Range(0x80, 0x20).Select(c => (char)c)]);

    [ThreadStatic] private static bool inHook;

    /// <summary>Called for every message on the thread that wrote it: message, stack trace, type. Hooks belong to the current run.</summary>
    public static event Action<string, string, LogType>? MessageReceivedThreaded
    {
        add => EngineContext.Current.LogHooks.Add(value);
        remove => EngineContext.Current.LogHooks.Remove(value);
    }

    /// <summary>Where the current run's console lines go; <see cref="HostOptions.LogOutput"/> at its start.</summary>
    public static TextWriter Output
    {
        get => EngineContext.Current.LogOutput;
        set => EngineContext.Current.LogOutput = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string message) => Write(message, string.Empty, LogType.Info);

    public static void Warning(string message) => Write(message, string.Empty, LogType.Warning);

    public static void Error(string message) => Write(message, string.Empty, LogType.Error);

    public static void Exception(Exception exception) =>
        Write($"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? string.Empty, LogType.Exception);

    /// <summary>An exception that ends the process: one line on the console; the hooks get its stack trace as for any exception.</summary>
    internal static void Unhandled(Exception exception) =>
        Write($"{exception.GetType().FullName}: {exception.Message}", exception.StackTrace ?? string.Empty, LogType.Exception, traceShown: false);

    private static void Write(string message, string stackTrace, LogType type, bool traceShown = true)
    {
        var shown = Printable(message);
        var line = stackTrace.Length == 0 || !traceShown ? $"[{type}] {shown}" : $"[{type}] {shown}{Environment.NewLine}{stackTrace}";
        var context = EngineContext.Current;
        var output = context.LogOutput;
        lock (output)
        {
            output.WriteLine(line);
            output.Flush();
        }

        var hook = context.LogHooks.Handlers;
        if (hook is null || inHook)
        {
            return;
        }

        inHook = true;
        try
        {
            // Enumerated in place: a message must not allocate a copy of the hook list.
            foreach (var handler in Delegate.EnumerateInvocationList(hook))
            {
                try
                {
                    handler(message, stackTrace, type);
                }
                catch (Exception e)
                {
                    // Reported with the hook switched off on this thread, so a failing hook cannot recurse.
                    Write($"{e.GetType().FullName}: {e.Message}", e.StackTrace ?? string.Empty, LogType.Exception);
                }
            }
        }
        finally
        {
            inHook = false;
        }
    }

    /// <summary>
    /// The message with control characters other than tabs and line ends written as \uXXXX: a message may carry
    /// a server's bytes, which must not drive the terminal the log is read on.
    /// </summary>
    private static string Printable(string message)
    {
        var at = message.AsSpan().IndexOfAny(Controls);
        if (at < 0)
        {
            return message;
        }

        var shown = new StringBuilder(message.Length + 16).Append(message, 0, at);
        foreach (var c in message.AsSpan(at))
        {
            _ = Controls.Contains(c) ? shown.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:X4}") : shown.Append(c);
        }

        return shown.ToString();
    }
}
