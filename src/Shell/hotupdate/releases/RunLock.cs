using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// A lock file beside a record of a run (a start on probation, an open session), held with no sharing by that
/// run for as long as it lives. The system drops it when the process dies, however it dies, so a launch that
/// finds it held knows the run the record speaks of is still alive, not dead.
/// </summary>
internal static class RunLock
{
    /// <summary>Follows the record's name to name its lock.</summary>
    public const string Suffix = ".lock";

    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>The lock of the record at <paramref name="record"/>.</summary>
    public static string Of(string record) => record + Suffix;

    /// <summary>Takes the lock for the rest of this run; false when another live run holds it.</summary>
    public static bool Take(string path)
    {
        if (Held.ContainsKey(path))
        {
            return true;
        }

        var stream = Open(path, FileMode.OpenOrCreate, out var heldElsewhere);
        if (stream is not null)
        {
            Held[path] = stream;
        }

        return !heldElsewhere;
    }

    /// <summary>Whether another live run holds the lock; asking never makes the lock file.</summary>
    public static bool IsHeldElsewhere(string path)
    {
        if (Held.ContainsKey(path) || !FileKind.IsRegularFile(path))
        {
            return false;
        }

        Open(path, FileMode.Open, out var heldElsewhere)?.Dispose();
        return heldElsewhere;
    }

    /// <summary>Lets go of a lock this run holds and removes its file; the record it guarded is gone.</summary>
    public static void Drop(string path)
    {
        if (Held.Remove(path, out var stream))
        {
            stream.Dispose();
        }

        StoredFiles.Try(() => File.Delete(path), "the lock " + path + " could not be removed");
    }

    /// <summary>Lets go of every lock, as the end of the process does.</summary>
    public static void ReleaseAll()
    {
        foreach (var stream in Held.Values)
        {
            stream.Dispose();
        }

        Held.Clear();
    }

    /// <summary>The lock file opened with no sharing; null when another run holds it, or (with a warning) when it cannot be opened at all, which locks nothing out.</summary>
    private static FileStream? Open(string path, FileMode mode, out bool heldElsewhere)
    {
        heldElsewhere = false;
        if (Path.Exists(path) && !FileKind.IsRegularFile(path))
        {
            // A pipe would wait for its other end.
            Log.Warning("HotUpdate: the run lock " + path + " is not a regular file; it locks nothing.");
            return null;
        }

        try
        {
            return new FileStream(path, mode, FileAccess.ReadWrite, FileShare.None);
        }
        catch (FileNotFoundException)
        {
            return null;
        }
        catch (IOException e) when (Engine.SharingViolation.Is(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("HotUpdate: the run lock " + path + " cannot be opened: " + e.Message);
            return null;
        }
    }
}
