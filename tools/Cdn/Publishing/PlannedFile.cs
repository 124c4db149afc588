using Engine;

namespace Numbrook.Cdn.Publishing;

/// <summary>
/// A whole file to write, its bytes made before any write: a change of the published folder gathers every
/// one and checks them all before the first is written, so a refused change writes nothing.
/// </summary>
public sealed record PlannedFile(string Target, byte[] Bytes)
{
    /// <summary>Refuses when any target cannot take a file; else writes each, in order, renamed into place.</summary>
    public static void WriteAll(IReadOnlyList<PlannedFile> files)
    {
        foreach (var file in files)
        {
            if (Problem(file.Target) is { } problem)
            {
                throw new RefusedException($"Cannot write {file.Target}: {problem}; nothing was written.");
            }
        }

        foreach (var file in files)
        {
            // What a write of it killed midway left behind goes before the new write.
            SafeFile.DeleteLeftovers(file.Target);
            SafeFile.WriteAllBytes(file.Target, file.Bytes);
        }
    }

    /// <summary>Why no file can be renamed to <paramref name="path"/>: a folder there, or a file where a folder above it should be.</summary>
    private static string? Problem(string path)
    {
        if (Directory.Exists(path))
        {
            return "it is a folder";
        }

        for (var folder = Path.GetDirectoryName(path); folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (Path.Exists(folder))
            {
                return Directory.Exists(folder) ? null : $"{folder} is a file, not a folder";
            }
        }

        return null;
    }
}
