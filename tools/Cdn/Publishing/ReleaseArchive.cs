using System.IO.Compression;

namespace Numbrook.Cdn.Publishing;

/// <summary>The ZIP archive a release is downloaded as: one entry, the scrambled assembly file.</summary>
internal static class ReleaseArchive
{
    // A fixed entry time makes the archive a function of its content, so republishing gives the same bytes.
    private static readonly DateTimeOffset EntryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static byte[] Create(string entryName, byte[] content)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var entry = zip.CreateEntry(entryName, CompressionLevel.Optimal);
            entry.LastWriteTime = EntryTime;
            using var stream = entry.Open();
            stream.Write(content);
        }

        return buffer.ToArray();
    }
}
