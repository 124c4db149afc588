using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// What kind of thing a path names, as the system sees it. Opening a pipe waits for its other end, and a device
/// never ends, so a file the run reads or appends to is opened only when it is a regular one.
/// </summary>
public static partial class FileKind
{
    private const int CurrentFolder = -100;
    private const uint TypeField = 1;
    private const int ModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>Whether the path, after its links, is a regular file: not a folder, device, pipe or socket.</summary>
    public static bool IsRegularFile(string path)
    {
        if (!OperatingSystem.IsLinux())
        {
            return File.Exists(path);
        }

        // The extended status has one layout on every architecture, unlike the classic one.
        var status = new byte[256];
        return statx(CurrentFolder, path, 0, TypeField, status) == 0 && (BitConverter.ToUInt16(status, ModeOffset) & TypeMask) == RegularType;
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int statx(int folder, string path, int flags, uint mask, [Out] byte[] status);
}
