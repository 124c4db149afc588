using System.Diagnostics;

namespace NativeSdk;

/// <summary>
/// Opens a file that other runs on the same data directory open too. An open without sharing takes the whole
/// file for itself (on Unix an advisory lock every open of .NET respects, per handle), so it waits for the
/// others briefly, as they wait for it: what is held that way is a single read or write.
/// </summary>
internal static class LockedFile
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(2);

    /// <summary>Opens the file; an <see cref="IOException"/> when what stands there is not a regular file, as a pipe would wait for its other end.</summary>
    public static FileStream Open(string path, FileMode mode, FileAccess access, FileShare share)
    {
        if (Path.Exists(path) && !Engine.FileKind.IsRegularFile(path))
        {
            throw new IOException($"{path} is not a regular file");
        }

        var waited = Stopwatch.StartNew();
        while (true)
        {
            try
            {
                return new FileStream(path, mode, access, share, bufferSize: 0);
            }
            catch (IOException e) when (Engine.SharingViolation.Is(e) && waited.Elapsed < Patience)
            {
                Thread.Sleep(1);
            }
        }
    }
}
