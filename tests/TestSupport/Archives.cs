/*
 * Writes each name and byte pair as its own compressed entry, in the order given.
 */
using System.IO.Compression;

namespace TestSupport;

/// <summary>ZIP archives built in memory, entry names taken as given.</summary>
public static class Archives
{
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        // Disposing the archive writes the central directory, so this block must end before
        // ToArray; leaveOpen keeps the memory stream open.
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var stream = archive.CreateEntry(name, CompressionLevel.Optimal).Open();
                stream.Write(bytes);
            }
        }

        return memory.ToArray();
    }
}
