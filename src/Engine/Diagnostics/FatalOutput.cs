using System.Runtime.InteropServices;
using System.Text;

namespace Engine;

/// <summary>
/// Where the runtime's own last words go. A fail-fast, a stack overflow or a fault of the runtime ends the process
/// with no managed handler run; the runtime writes why, with the stack, to the standard error stream first. While
/// captured, that stream goes to a file, read at the next launch, and the console's error writer stays on the
/// terminal, so the program's own lines are still seen and no stack trace is.
/// </summary>
public static partial class FatalOutput
{
    private const int StandardError = 2;

    private static readonly Lock Gate = new();

    /// <summary>The terminal's error stream, kept to point the stream back at; -1 until the first capture.</summary>
    private static int terminal = -1;

    /// <summary>
    /// From now on the runtime's error stream goes to <paramref name="path"/>, made anew for the owner alone. False,
    /// with nothing changed, when the host keeps its error stream (<see cref="HostOptions.CapturesFatalOutput"/>), the
    /// system has no such streams, or the file cannot be made.
    /// </summary>
    public static bool CaptureTo(string path)
    {
        if (!EngineContext.Current.Options.CapturesFatalOutput || !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
        {
            return false;
        }

        lock (Gate)
        {
            if (terminal < 0)
            {
                // The console's writer gets a stream of its own on the terminal, written without seeking.
                Console.SetError(new StreamWriter(Console.OpenStandardError(), new UTF8Encoding(false)) { AutoFlush = true });
                terminal = dup(StandardError);
                if (terminal < 0)
                {
                    return false;
                }
            }

            try
            {
                using var file = new FileStream(path, new FileStreamOptions
                {
                    Mode = FileMode.Create,
                    Access = FileAccess.Write,
                    UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
                });
                return dup2((int)file.SafeFileHandle.DangerousGetHandle(), StandardError) >= 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return false;
            }
        }
    }

    /// <summary>The runtime's error stream goes to the terminal again.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (terminal >= 0)
            {
                dup2(terminal, StandardError);
            }
        }
    }

    [LibraryImport("libc")]
    private static partial int dup(int descriptor);

    [LibraryImport("libc")]
    private static partial int dup2(int descriptor, int target);
}
