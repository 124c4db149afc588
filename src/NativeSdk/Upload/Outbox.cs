using System.Security.Cryptography;

namespace NativeSdk.Upload;

/// <summary>The analytics file read as an outbox: whole lines from an offset on, never one still being written.</summary>
internal sealed class Outbox(string path, int maxBatchBytes)
{
    private const int FingerprintBytes = 4096;

    private readonly byte[] buffer = new byte[maxBatchBytes];

    /// <summary>The file's length; 0 when there is none yet.</summary>
    public long Length => File.Exists(path) ? new FileInfo(path).Length : 0;

    /// <summary>
    /// The complete lines from <paramref name="offset"/> on, at most the buffer's size (the memory stays bounded);
    /// empty when no line is complete yet. <paramref name="tooLong"/> is set, with no lines, when the line at
    /// the offset is longer than a batch: it then ends at the returned offset, to be stepped over.
    /// </summary>
    public ReadOnlyMemory<byte> Read(long offset, out long? tooLong)
    {
        tooLong = null;
        if (!File.Exists(path))
        {
            return ReadOnlyMemory<byte>.Empty;
        }

        using var file = LockedFile.Open(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        file.Position = offset;
        var read = file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        var end = Array.LastIndexOf(buffer, (byte)'\n', Math.Max(0, read - 1), read);
        if (end >= 0)
        {
            return buffer.AsMemory(0, end + 1);
        }

        if (read == buffer.Length)
        {
            tooLong = EndOfLine(file);
        }

        return ReadOnlyMemory<byte>.Empty;
    }

    /// <summary>Whether <paramref name="offset"/> is where a line of the file starts, or its end after a whole line.</summary>
    public bool IsLineStart(long offset)
    {
        if (offset == 0)
        {
            return true;
        }

        if (offset < 0 || offset > Length)
        {
            return false;
        }

        using var file = LockedFile.Open(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        file.Position = offset - 1;
        return file.ReadByte() == '\n';
    }

    /// <summary>
    /// What tells this file from another up to <paramref name="offset"/>: the SHA-256 of the (at most) 4 KB just
    /// before it. Lines once written never change, so only a file begun anew has other bytes there.
    /// </summary>
    public string Fingerprint(long offset)
    {
        var start = Math.Max(0, offset - FingerprintBytes);
        var before = new byte[offset - start];
        var read = 0;
        if (File.Exists(path))
        {
            using var file = LockedFile.Open(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            file.Position = start;
            read = file.ReadAtLeast(before, before.Length, throwOnEndOfStream: false);
        }

        return Convert.ToHexStringLower(SHA256.HashData(before.AsSpan(0, read)));
    }

    /// <summary>The offset after the next line break, or none when the line does not end yet.</summary>
    private long? EndOfLine(FileStream file)
    {
        int read;
        while ((read = file.Read(buffer)) > 0)
        {
            var at = Array.IndexOf(buffer, (byte)'\n', 0, read);
            if (at >= 0)
            {
                return file.Position - read + at + 1;
            }
        }

        return null;
    }
}
