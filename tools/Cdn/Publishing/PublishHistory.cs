namespace Numbrook.Cdn.Publishing;

/// <summary>
/// What each row of a published folder offered, kept beside the table in a dot file (never served, and no
/// device reads it): per row key, the releases it offered, oldest first, each as the row last stood with it in
/// every table, with its ramp. Every change of a row records it, under the publish lock; a rollback puts a
/// row back from it. A row keeps its last <see cref="MaxReleases"/> releases.
/// </summary>
public static class PublishHistory
{
    public const string FileName = ".publish-history.json";

    public const int MaxReleases = 16;

    public static string PathIn(string root) => FolderRecord.PathIn(root, FileName);

    /// <summary>The releases of each row by key, oldest first; none when nothing was published yet.</summary>
    public static Dictionary<string, List<OfferedRelease>> Read(string root) =>
        FolderRecord.Read<Dictionary<string, List<OfferedRelease>>>(PathIn(root), "publish history");

    /// <summary>The history with <paramref name="offered"/> as the row's latest release (replacing what it held of that release), to replace the file whole.</summary>
    public static PlannedFile Record(string root, string key, OfferedRelease offered)
    {
        var rows = Read(root);
        var releases = rows.GetValueOrDefault(key, []);
        releases.RemoveAll(r => r.Sha == offered.Sha);
        releases.Add(offered);
        rows[key] = releases[Math.Max(0, releases.Count - MaxReleases)..];
        return FolderRecord.Plan(PathIn(root), rows);
    }

    /// <summary>The row's latest record of the release <paramref name="sha"/>; none when the history holds none.</summary>
    public static OfferedRelease? Latest(Dictionary<string, List<OfferedRelease>> rows, string key, string sha) =>
        rows.GetValueOrDefault(key)?.LastOrDefault(r => r.Sha == sha);
}

/// <summary>A release as a row last offered it.</summary>
/// <param name="Sha">The release's fingerprint.</param>
/// <param name="Time">When the row last changed with it.</param>
/// <param name="Tables">The row's cells by column (every column, the key's left out), per table path in the folder.</param>
/// <param name="Ramp">Its ramp then; none when it was not ramped.</param>
/// <param name="HaltedFrom">While it is halted (by the guard or a pause): the share it had before; none when it is not.</param>
public sealed record OfferedRelease(string Sha, DateTimeOffset Time, Dictionary<string, Dictionary<string, string>> Tables, RampStep? Ramp, int? HaltedFrom = null);
