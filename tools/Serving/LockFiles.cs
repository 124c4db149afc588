namespace Numbrook.Serving;

/// <summary>Files opened with no sharing as locks between processes, and how a lock held elsewhere shows.</summary>
public static class LockFiles
{
    /// <summary>
    /// Whether opening a lock file failed because another process holds it: ERROR_SHARING_VIOLATION on
    /// Windows, the refused whole-file lock (EWOULDBLOCK) elsewhere. Any other failure is the folder's.
    /// </summary>
    public static bool IsHeldElsewhere(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult == 11;
}
