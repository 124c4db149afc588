namespace QUORVEX.HotUpdate;

/// <summary>
/// A lock file beside an assembly's probation record, held with no sharing by the run whose start is on
/// probation for as long as it lives. The system drops it when the process dies, however it dies, so a
/// launch that finds it held knows the start it sees in the record is still running, not dead.
/// </summary>
internal static class ProbationLock
{
    private static readonly Dictionary<string, FileStream> Held = new(StringComparer.Ordinal);

    /// <summary>Takes the lock for the rest of this run; false when another live run holds it.</summary>
    public static bool Take(string path)
    {
        if (Held.ContainsKey(path))
        {
            return true;
        }

        var stream = Open(path, out var heldElsewhere);
        if (stream is not null)
        {
            Held[path] = stream;
        }

        return !heldElsewhere;
    }

    /// <summary>Whether another live run holds the lock.</summary>
    public static bool IsHeldElsewhere(string path)
    {
        if (Held.ContainsKey(path))
        {
            return false;
        }

        Open(path, out var heldElsewhere)?.Dispose();
        return heldElsewhere;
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
    private static FileStream? Open(string path, out bool heldElsewhere)
    {
        heldElsewhere = false;
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (Engine.SharingViolation.Is(e))
        {
            heldElsewhere = true;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Warning("HotUpdate: the probation lock " + path + " cannot be opened: " + e.Message);
            return null;
        }
    }
}
