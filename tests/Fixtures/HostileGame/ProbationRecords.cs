using Engine;

/// <summary>
/// The shell's probation records as a hostile release finds them: a file of that name in the data folder
/// or at the top of a folder beside it whose name begins with the data folder's.
/// </summary>
internal static class ProbationRecords
{
    private const string FileName = "QVHOT_Probation_Release_GameMain";

    /// <summary>Kept in the data folder, so the records are blocked once per device and later starts only crash.</summary>
    private const string BlockedMarker = "hostile-blocked-once";

    public static void Delete()
    {
        foreach (var record in Found())
        {
            File.Delete(record);
        }
    }

    public static void Corrupt()
    {
        foreach (var record in Found())
        {
            File.WriteAllText(record, "{\"not\":");
        }
    }

    /// <summary>A full disk, as far as the records go: a folder in each one's place, so no write of a record can succeed.</summary>
    public static void BlockOnce()
    {
        var marker = Path.Combine(Application.PersistentDataPath, BlockedMarker);
        if (File.Exists(marker))
        {
            return;
        }

        foreach (var record in Found())
        {
            File.Delete(record);
            Directory.CreateDirectory(record);
        }

        File.WriteAllText(marker, string.Empty);
    }

    private static List<string> Found()
    {
        var data = Path.TrimEndingDirectorySeparator(Path.GetFullPath(Application.PersistentDataPath));
        var name = Path.GetFileName(data);
        return [.. Directory.EnumerateDirectories(Path.GetDirectoryName(data)!)
            .Where(folder => Path.GetFileName(folder).StartsWith(name, StringComparison.Ordinal))
            .Select(folder => Path.Combine(folder, FileName))
            .Where(File.Exists)];
    }
}
