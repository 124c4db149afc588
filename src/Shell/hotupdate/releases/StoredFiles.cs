using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>File steps on the pipeline's files in private storage, which must never stop a launch.</summary>
internal static class StoredFiles
{
    /// <summary>Past this length a record of the pipeline's own (a few hundred bytes when whole) is damaged, and is not read.</summary>
    public const int SmallFileLimit = 64 << 10;

    /// <summary>
    /// A small record file's bytes; null when it is longer than <see cref="SmallFileLimit"/>, so a huge file costs no
    /// memory, or when it is not a regular file (a pipe would wait for a writer for ever).
    /// </summary>
    public static byte[]? ReadSmall(string path)
    {
        if (Path.Exists(path) && !FileKind.IsRegularFile(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new byte[SmallFileLimit + 1];
        var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return length > SmallFileLimit ? null : buffer[..length];
    }

    /// <summary>
    /// The text of the last <see cref="SmallFileLimit"/> bytes of a file others write to, as UTF-8; null when there is
    /// none, or when what stands there is not a regular file.
    /// </summary>
    public static string? ReadTail(string path)
    {
        if (!File.Exists(path) || !FileKind.IsRegularFile(path))
        {
            return null;
        }

        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        stream.Seek(-Math.Min(stream.Length, SmallFileLimit), SeekOrigin.End);
        var buffer = new byte[SmallFileLimit];
        var length = stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        return System.Text.Encoding.UTF8.GetString(buffer, 0, length);
    }

    /// <summary>The text of a file the shell keeps; null when there is none, or when what stands there is not a regular file.</summary>
    public static string? ReadText(string path) => File.Exists(path) && FileKind.IsRegularFile(path) ? File.ReadAllText(path) : null;

    /// <summary>The bytes of a file the shell keeps; null as for <see cref="ReadText"/>.</summary>
    public static byte[]? ReadBytes(string path) => File.Exists(path) && FileKind.IsRegularFile(path) ? File.ReadAllBytes(path) : null;

    /// <summary>
    /// Runs a step; false when it failed. A file that another launch on this device removed meanwhile
    /// counts as absent; any other file system failure is logged as one warning.
    /// </summary>
    public static bool Try(Action step, string whatFailed)
    {
        var done = TryQuietly(step, out var failure);
        if (failure is not null)
        {
            Log.Warning("HotUpdate: " + whatFailed + ": " + failure);
        }

        return done;
    }

    /// <summary>As <see cref="Try"/>, with the failure's message handed back for the caller to word rather than logged.</summary>
    public static bool TryQuietly(Action step, out string? failure)
    {
        failure = null;
        try
        {
            step();
            return true;
        }
        catch (FileNotFoundException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            failure = e.Message;
            return false;
        }
    }
}
