namespace Engine;

/// <summary>Tells a file another handle holds without sharing from the other reasons an open fails.</summary>
public static class SharingViolation
{
    /// <summary>ERROR_SHARING_VIOLATION on Windows; elsewhere the refused whole-file lock (EWOULDBLOCK) .NET takes for it.</summary>
    public static bool Is(IOException e) =>
        OperatingSystem.IsWindows() ? (e.HResult & 0xFFFF) == 32 : e.HResult == 11;
}
