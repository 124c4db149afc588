using System.Text;
using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>
/// Fingerprints of releases that failed on this device, one per line in a file among the shell's own records;
/// they are never used again.
/// </summary>
public sealed class BadReleases(string path)
{
    public const string FileName = "HotUpdateBadReleases";

    /// <summary>The stored setting older shells kept the list in, each fingerprint followed by "|".</summary>
    public const string OldSaveKey = "HotUpdateBadRelease";

    public string FilePath => path;

    public bool IsBad(string fingerprint) => Read().Contains(fingerprint);

    /// <summary>Remembers a release as bad, written at once so a crash later in this run cannot forget it; false when it could not be written.</summary>
    public bool Remember(string fingerprint)
    {
        if (!Fingerprint.IsValid(fingerprint))
        {
            throw new ArgumentException("Not a release fingerprint: " + fingerprint, nameof(fingerprint));
        }

        return Add([fingerprint]);
    }

    /// <summary>Takes over the list an older shell kept in the stored settings, once.</summary>
    internal void TakeOverStoredSetting()
    {
        if (!StoredSettings.HasKey(OldSaveKey))
        {
            return;
        }

        var old = StoredSettings.GetString(OldSaveKey).Split('|', StringSplitOptions.RemoveEmptyEntries).Where(Fingerprint.IsValid);
        if (Add(old))
        {
            StoredSettings.DeleteKey(OldSaveKey);
        }
    }

    private bool Add(IEnumerable<string> fingerprints)
    {
        var known = Read();
        var added = fingerprints.Where(known.Add).ToList();
        if (added.Count == 0)
        {
            return true;
        }

        var text = new StringBuilder();
        foreach (var fingerprint in known.Order(StringComparer.Ordinal))
        {
            text.Append(fingerprint).Append('\n');
        }

        return StoredFiles.Try(() => SafeFile.WriteAllBytes(path, Encoding.ASCII.GetBytes(text.ToString())), "the bad releases could not be remembered at " + path);
    }

    private HashSet<string> Read()
    {
        string[] lines = [];
        StoredFiles.Try(() => lines = StoredFiles.ReadText(path)?.Split('\n') ?? [], "the bad releases cannot be read at " + path);
        return lines.Where(Fingerprint.IsValid).ToHashSet(StringComparer.Ordinal);
    }
}
