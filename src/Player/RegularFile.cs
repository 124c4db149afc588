using System.Runtime.InteropServices;
using System.Text;

namespace Player;

/// <summary>
/// Reads a small input file that must be a regular file: a FIFO would hang the read and a device such as
/// /dev/zero never ends, so both are refused before the file is opened, and the read stops at a bound.
/// </summary>
internal static class RegularFile
{
    private const int AtCurrentDirectory = -100;
    private const uint StatxType = 1;
    private const int StatxSize = 256;
    private const int StatxModeOffset = 28;
    private const int TypeMask = 0xF000;
    private const int RegularType = 0x8000;

    /// <summary>The file's UTF-8 text; <see cref="BadSettingException"/> when it is no regular file, cannot be read or passes <paramref name="maxBytes"/>.</summary>
    public static string ReadText(string path, int maxBytes)
    {
        if (Directory.Exists(path))
        {
            throw new BadSettingException($"{path} is a folder, not a file");
        }

        if (OperatingSystem.IsLinux() && TypeOf(path) is { } type && type != RegularType)
        {
            throw new BadSettingException($"{path} is not a regular file (a FIFO, socket or device cannot be a key file)");
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 0);
            var buffer = new byte[maxBytes + 1];
            var read = 0;
            int got;
            while (read < buffer.Length && (got = stream.Read(buffer, read, buffer.Length - read)) > 0)
            {
                read += got;
            }

            return read > maxBytes
                ? throw new BadSettingException($"{path} is larger than {maxBytes} bytes; a key file is far smaller")
                : Encoding.UTF8.GetString(buffer, 0, read);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadSettingException($"{path} cannot be read: {e.Message}");
        }
    }

    /// <summary>The file type bits of what the path names (links followed); null when it cannot be told, and the open then says why.</summary>
    private static int? TypeOf(string path)
    {
        var buffer = new byte[StatxSize];
        return Statx(AtCurrentDirectory, path, 0, StatxType, buffer) == 0
            ? BitConverter.ToUInt16(buffer, StatxModeOffset) & TypeMask
            : null;
    }

    [DllImport("libc", EntryPoint = "statx")]
    private static extern int Statx(int directory, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, [Out] byte[] buffer);
}
