using System.Diagnostics;

namespace TestSupport;

/// <summary>Process ids whose state a test knows, for files and folders named after their owner.</summary>
public static class ProcessIds
{
    /// <summary>Process 1 runs as long as the system does.</summary>
    public const int Running = 1;

    /// <summary>The id of a process that has ended.</summary>
    public static int Ended()
    {
        using var ended = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        ended.WaitForExit();
        return ended.Id;
    }
}
