namespace QUORVEX.HotUpdate;

/// <summary>
/// The healthy release before the stored one, kept among the shell's records while the stored one is current:
/// a roll-back of a release on probation, or a recall of the current one, goes back to it rather than to the
/// packaged copy, without a download. Never more than this one copy is kept.
/// </summary>
internal sealed class HealthyCopy(DeviceFiles files)
{
    /// <summary>Before a newer release replaces the stored copy: when the stored copy is the healthy one, it is kept.</summary>
    public void KeepBeforeReplacing(DllVersion dll, string healthy)
    {
        if (healthy.Length > 0 && files.Stored(dll).Read(dll) is { } stored && stored.Fingerprint == healthy)
        {
            files.KeptHealthy(dll).Write(dll, stored.Bytes, healthy);
        }
    }

    /// <summary>
    /// Puts the kept copy back as the stored copy when it is the given release, and returns the stored copy as
    /// read back; none: the packaged copy is the one left. The kept copy is removed either way: back in place,
    /// or not to be trusted.
    /// </summary>
    public StoredRelease? PutBack(DllVersion dll, string healthy)
    {
        var stored = files.Stored(dll);
        var restored = Kept(dll, healthy) is { } kept && stored.Write(dll, kept.Bytes, healthy);
        Drop(dll);
        return restored && stored.Read(dll) is { } back && back.Fingerprint == healthy ? back : null;
    }

    /// <summary>The kept copy, when its key file vouches for it and it is the given release; it stays where it is.</summary>
    public StoredRelease? Kept(DllVersion dll, string healthy) =>
        healthy.Length > 0 && files.KeptHealthy(dll).Read(dll) is { } kept && kept.Fingerprint == healthy ? kept : null;

    /// <summary>The release the kept copy's key file names, whatever its bytes; none without one.</summary>
    public string? Names(DllVersion dll)
    {
        string? named = null;
        StoredFiles.Try(() => named = files.KeptHealthy(dll).Vouches(dll), "the healthy copy of " + dll.dllName + " cannot be read");
        return named;
    }

    /// <summary>Removes a kept copy that is neither of the given releases, or that has no key file.</summary>
    public void DropUnless(DllVersion dll, string healthy, string previous)
    {
        if (files.KeptHealthy(dll).Exists && Names(dll) is var named && (named is null || (named != healthy && named != previous)))
        {
            Drop(dll);
        }
    }

    public void Drop(DllVersion dll) => files.KeptHealthy(dll).Drop("the older healthy copy of " + dll.dllName);
}
