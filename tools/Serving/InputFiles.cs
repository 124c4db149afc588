using System.Runtime.InteropServices;

namespace Numbrook.Serving;

/// <summary>
/// What kind of thing a path names, as the system sees it: the CDN tool reads and the server serves regular files only, so
/// a device, a pipe or a link out of a folder is never read or handed out.
/// </summary>
public static partial class InputFiles
{
    /// <summary>Why <paramref name="path"/> cannot be read as an input file, or null when it can.</summary>
    public static string? Problem(string path) =>
        Directory.Exists(path) ? $"{path} is a folder, not a file."
        : !Path.Exists(path) ? $"{path} cannot be read: it does not exist."
        : IsRegularFile(path) ? null
        : $"{path} is not a regular file.";

    /// <summary>Whether the path, after its links, is a regular file: not a folder, device, pipe or socket.</summary>
    public static bool IsRegularFile(string path) => Engine.FileKind.IsRegularFile(path);

    /// <summary>The path with every link in it resolved, or null when it does not exist.</summary>
    public static string? RealPath(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return Path.Exists(path) ? Path.GetFullPath(path) : null;
        }

        var resolved = realpath(path, 0);
        if (resolved == 0)
        {
            return null;
        }

        try
        {
            return Marshal.PtrToStringUTF8(resolved);
        }
        finally
        {
            free(resolved);
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint realpath(string path, nint resolved);

    [LibraryImport("libc")]
    private static partial void free(nint pointer);
}
