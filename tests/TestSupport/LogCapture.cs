using Engine;

namespace TestSupport;

/// <summary>Collects log messages (with their type and thread) while it lives.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly object gate = new();
    private readonly List<(string Message, string StackTrace, LogType Type, int ThreadId)> entries = [];

    public LogCapture() => Log.MessageReceivedThreaded += OnMessage;

    /// <summary>For a host that is about to start: log hooks belong to one run.</summary>
    public Action<string, string, LogType> Hook => OnMessage;

    public IReadOnlyList<(string Message, string StackTrace, LogType Type, int ThreadId)> Entries
    {
        get
        {
            lock (gate)
            {
                return entries.ToArray();
            }
        }
    }

    /// <summary>Every message as its console line would start: "[Level] text".</summary>
    public IReadOnlyList<string> Lines => Entries.Select(e => $"[{e.Type}] {e.Message}").ToArray();

    public IEnumerable<string> Messages(LogType type) => Entries.Where(e => e.Type == type).Select(e => e.Message);

    public void Dispose() => Log.MessageReceivedThreaded -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogType type)
    {
        lock (gate)
        {
            entries.Add((message, stackTrace, type, Environment.CurrentManagedThreadId));
        }
    }
}
