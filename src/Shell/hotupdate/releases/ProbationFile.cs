using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// An assembly's probation record on disk, with a second copy beside it and the lock of the run on
/// probation. Each is replaced whole, the copy first, and a record that is gone or damaged is read from its copy.
/// </summary>
internal sealed class ProbationFile(string path)
{
    public string RecordPath => path;

    public string CopyPath => path + ".copy";

    /// <summary>Held by the run whose start is on probation; made once, when the first start put on probation here is on disk.</summary>
    public string LockPath => RunLock.Of(path);

    /// <summary>The record; its copy when the record is gone or damaged; none when neither reads, or there is none.</summary>
    public ProbationRecord Read() => Read(out _);

    /// <summary>As <see cref="Read()"/>, telling which was read.</summary>
    public ProbationRecord Read(out ProbationFileState state)
    {
        if (ReadOne(path) is { } record)
        {
            state = ProbationFileState.Sound;
            return record;
        }

        var recordThere = File.Exists(path);
        if (ReadOne(CopyPath) is { } copy)
        {
            // Until a start on probation made the lock, a record missing beside its copy is the first write cut short, not one erased.
            state = recordThere ? ProbationFileState.DamagedWithCopy : File.Exists(LockPath) ? ProbationFileState.GoneWithCopy : ProbationFileState.Sound;
            return copy;
        }

        state = recordThere || File.Exists(CopyPath) ? ProbationFileState.Damaged : ProbationFileState.None;
        return ProbationRecord.None;
    }

    /// <summary>One warning for a record that is not sound; none for a sound one, or when there never was one.</summary>
    public string? Complaint(ProbationFileState state, string dllName) => state switch
    {
        ProbationFileState.DamagedWithCopy => "HotUpdate: the probation record of " + dllName + " at " + path + " is damaged; its copy is used.",
        ProbationFileState.GoneWithCopy => "HotUpdate: the probation record of " + dllName + " at " + path + " is gone; its copy is used.",
        ProbationFileState.Damaged => "HotUpdate: the probation record of " + dllName + " at " + path + " is damaged and has no sound copy; it starts afresh.",
        _ => null,
    };

    /// <summary>Replaces the record and its copy whole; false (with a warning) when they could not be written.</summary>
    public bool Write(ProbationRecord record, string dllName)
    {
        var written = TryWrite(record, out var failure);
        if (!written)
        {
            Log.Warning("HotUpdate: the probation record of " + dllName + " could not be written at " + path + ": " + failure);
        }

        return written;
    }

    /// <summary>
    /// As <see cref="Write"/>, with the reason it was not written handed back instead of logged. Written means
    /// the next read finds this record, whichever of the two files took it.
    /// </summary>
    public bool TryWrite(ProbationRecord record, out string failure)
    {
        var bytes = record.ToBytes();
        string? first = null;
        foreach (var target in new[] { CopyPath, path })
        {
            StoredFiles.TryQuietly(
                () =>
                {
                    SafeFile.DeleteLeftovers(target);
                    SafeFile.WriteAllBytes(target, bytes);
                },
                out var why);
            first ??= why;
        }

        failure = first ?? "its folder is gone";
        return Read() == record;
    }

    private static ProbationRecord? ReadOne(string file)
    {
        byte[]? bytes = null;
        return StoredFiles.TryQuietly(() => bytes = File.Exists(file) ? StoredFiles.ReadSmall(file) : null, out _) ? ProbationRecord.Parse(bytes) : null;
    }
}

/// <summary>What reading a probation record found.</summary>
internal enum ProbationFileState
{
    /// <summary>Neither the record nor its copy is there.</summary>
    None,
    Sound,
    DamagedWithCopy,
    GoneWithCopy,

    /// <summary>Something is there, and neither it nor its copy reads.</summary>
    Damaged,
}
