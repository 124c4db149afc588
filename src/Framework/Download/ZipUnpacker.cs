using System.Buffers;
using System.IO.Compression;

namespace GameFrameWork;

/// <summary>
/// Unpacks a ZIP archive into a folder and nowhere else. Every entry name is checked before anything is
/// written; the files go to a staging folder inside the target first and are moved into place only when
/// the whole archive unpacked within the size bound, so a refused archive leaves nothing behind. An archive
/// that must hold one named file is refused from its directory alone when it holds anything else.
/// </summary>
internal static class ZipUnpacker
{
    private const int BufferSize = 81920;

    public static void Unpack(string archivePath, string folder, string? onlyEntry, long maxUnpackedBytes, CancellationToken token)
    {
        if (string.IsNullOrEmpty(folder))
        {
            throw new DownloadException("The download has no unzip path.");
        }

        var root = Path.GetFullPath(folder);
        using var archive = ZipFile.OpenRead(archivePath);
        if (onlyEntry is not null && (archive.Entries.Count != 1 || archive.Entries[0].FullName != onlyEntry))
        {
            throw new DownloadException($"The archive holds {archive.Entries.Count} entries; it may hold {onlyEntry} alone.");
        }

        var files = new List<(ZipArchiveEntry Entry, string Relative)>();
        var folders = new List<string>();
        foreach (var entry in archive.Entries)
        {
            var relative = RelativeTarget(root, entry.FullName);
            if (entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\'))
            {
                folders.Add(relative);
            }
            else
            {
                files.Add((entry, relative));
            }
        }

        Directory.CreateDirectory(root);
        var staging = Path.Combine(root, $".unpacking-{Guid.NewGuid():N}");
        try
        {
            long total = 0;
            foreach (var (entry, relative) in files)
            {
                total = Extract(entry, Path.Combine(staging, relative), total, maxUnpackedBytes, token);
            }

            foreach (var relative in folders)
            {
                Directory.CreateDirectory(Path.Combine(root, relative));
            }

            foreach (var relative in files.Select(f => f.Relative).Distinct(StringComparer.Ordinal))
            {
                var target = Path.Combine(root, relative);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Move(Path.Combine(staging, relative), target, overwrite: true);
            }
        }
        finally
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }
        }
    }

    /// <summary>The entry's path below the root, refused when it is absolute, names a drive or climbs out.</summary>
    private static string RelativeTarget(string root, string entryName)
    {
        var name = entryName.Replace('\\', '/').TrimEnd('/');
        var climbs = name.Split('/').Contains("..", StringComparer.Ordinal);
        if (name.Length == 0 || name.StartsWith('/') || name.Contains(':') || climbs)
        {
            throw Outside(entryName);
        }

        var full = Path.GetFullPath(Path.Combine(root, name));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw Outside(entryName);
        }

        return Path.GetRelativePath(root, full);
    }

    /// <summary>Copies one entry, counting the bytes really written rather than trusting the header.</summary>
    private static long Extract(ZipArchiveEntry entry, string target, long total, long maxUnpackedBytes, CancellationToken token)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        try
        {
            using var input = entry.Open();
            using var output = new FileStream(target, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
            int read;
            while ((read = input.Read(buffer, 0, buffer.Length)) > 0)
            {
                token.ThrowIfCancellationRequested();
                total += read;
                if (total > maxUnpackedBytes)
                {
                    throw new DownloadException($"The archive unpacks to more than {maxUnpackedBytes} bytes.");
                }

                output.Write(buffer, 0, read);
            }

            output.Flush(flushToDisk: true);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }

        return total;
    }

    private static DownloadException Outside(string entryName) =>
        new($"The archive entry '{entryName}' would unpack outside the unzip folder.");
}
