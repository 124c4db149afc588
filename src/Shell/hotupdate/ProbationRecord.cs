using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// What this device knows of an assembly's releases, one small file per assembly, replaced whole.
/// <see cref="Running"/> is set before a release on probation starts and cleared when it proved healthy,
/// so finding it set at a launch means that start died.
/// </summary>
/// <param name="Healthy">Fingerprint of the last release that proved healthy here, or empty.</param>
/// <param name="Trial">Fingerprint of the release on probation, or empty.</param>
/// <param name="FailedStarts">Starts of <paramref name="Trial"/> in a row that died before it proved healthy.</param>
/// <param name="Running">A start of <paramref name="Trial"/> is under way and has not proved healthy.</param>
internal sealed record ProbationRecord(
    [property: JsonPropertyName("healthy")] string Healthy,
    [property: JsonPropertyName("trial")] string Trial,
    [property: JsonPropertyName("failedStarts")] int FailedStarts,
    [property: JsonPropertyName("running")] bool Running)
{
    public static readonly ProbationRecord None = new(string.Empty, string.Empty, 0, false);

    public static string PathOf(DllVersion dll) => HotUpdateManager.GetInternalPath() + "/QVHOT_Probation_Release_" + dll.dllName;

    /// <summary>The record on disk; none when there is none. One that does not parse is dropped with a warning.</summary>
    public static ProbationRecord Read(DllVersion dll)
    {
        var path = PathOf(dll);
        ProbationRecord? record = null;
        StoredFiles.Try(() => record = File.Exists(path) ? Parse(StoredFiles.ReadSmall(path), path) : None, "the probation record of " + dll.dllName + " cannot be read");
        return record ?? None;
    }

    /// <summary>Replaces the record on disk whole; false (with a warning) when it could not be written.</summary>
    public bool Write(DllVersion dll)
    {
        var written = TryWrite(dll, out var failure);
        if (!written)
        {
            Log.Warning("HotUpdate: the probation record of " + dll.dllName + " could not be written at " + PathOf(dll) + ": " + failure);
        }

        return written;
    }

    /// <summary>As <see cref="Write"/>, with the reason it was not written handed back instead of logged.</summary>
    public bool TryWrite(DllVersion dll, out string failure)
    {
        var path = PathOf(dll);
        var written = StoredFiles.TryQuietly(
            () =>
            {
                SafeFile.DeleteLeftovers(path);
                SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(this));
            },
            out var why);
        failure = why ?? "its folder is gone";
        return written;
    }

    private static ProbationRecord Parse(byte[]? bytes, string path)
    {
        try
        {
            if (bytes is not null && JsonSerializer.Deserialize<ProbationRecord>(bytes) is { } record && record.IsSound())
            {
                return record;
            }
        }
        catch (JsonException)
        {
        }

        Log.Warning("HotUpdate: the probation record at " + path + " is damaged; it starts afresh.");
        File.Delete(path);
        return None;
    }

    private bool IsSound() =>
        Healthy is not null && Trial is not null && FailedStarts >= 0
        && (Healthy.Length == 0 || HotUpdateManager.IsFingerprint(Healthy))
        && (Trial.Length == 0 || HotUpdateManager.IsFingerprint(Trial))
        && !(Running && Trial.Length == 0);
}
