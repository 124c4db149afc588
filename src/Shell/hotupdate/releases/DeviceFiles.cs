namespace QUORVEX.HotUpdate;

/// <summary>
/// Every file and folder the shell keeps on the device, by name. The data folder holds what installed shells
/// read there (the stored and next-use copies, their key files, the downloads, rolled-back copies); the shell's
/// own records (probation, the kept healthy copy, bad releases, table trust) live in a folder of their own,
/// where nothing the game does to its data folder reaches them.
/// </summary>
internal sealed class DeviceFiles
{
    private const string ProbationRecordPrefix = "QVHOT_Probation_Release_";
    private const string SessionRecordPrefix = "QVHOT_Session.";
    private const string FatalOutputSuffix = ".fatal";

    public DeviceFiles(string dataFolder, string shellFolder)
    {
        DataFolder = dataFolder;
        ShellFolder = shellFolder;
        Bad = new BadReleases(Shell(BadReleases.FileName));
    }

    /// <summary>The device's files as the native SDK places them.</summary>
    public static DeviceFiles OfDevice() => new(HotUpdateManager.GetInternalPath(), HotUpdateManager.GetShellRecordsPath());

    public string DataFolder { get; }

    public string ShellFolder { get; }

    public BadReleases Bad { get; }

    public ReleaseSlot Stored(DllVersion dll) => new(Data(dll.GetFullFileName()), Data(dll.GetLocalSaveKey()), Bad);

    public ReleaseSlot NextUse(DllVersion dll) => new(Data(dll.GetFullFileBackUpName()), Data(dll.GetLocalSaveBackUpKey()), Bad);

    /// <summary>Where the latest rolled-back copies are kept for a look, a folder per fingerprint; never loaded again.</summary>
    public string RolledBackFolder => Data("rolledBackDll");

    public ReleaseSlot RolledBack(DllVersion dll, string fingerprint) =>
        new(RolledBackFolder + "/" + fingerprint + "/" + dll.GetFullFileName(), RolledBackFolder + "/" + fingerprint + "/" + dll.GetLocalSaveKey(), Bad);

    public string DownloadedTable => Data("downloadConfig/config.csv");

    public string DownloadArchive(string dllName) => Data("downloadDll/" + dllName + "/zip/dllName.zip");

    /// <summary>The unpack folder every process shares by name; each process unpacks into its own folder beside it.</summary>
    public string SharedUnzipFolder(string dllName) => Data("downloadDll/" + dllName + "/unzip");

    public string NextUseArchive(string dllName) => Data("downloadBackUpDll/" + dllName + "/zip/dllName.zip");

    public string SharedNextUseUnzipFolder(string dllName) => Data("downloadBackUpDll/" + dllName + "/unzip");

    /// <summary>The last healthy release, kept while a newer one is on probation.</summary>
    public ReleaseSlot KeptHealthy(DllVersion dll) => new(Shell(KeptHealthyFileName(dll)), Shell(KeptHealthyKeyName(dll)), Bad);

    public ProbationFile Probation(DllVersion dll) => new(Shell(ProbationRecordPrefix + dll.dllName));

    /// <summary>Held by a run while it updates the shell's records (<see cref="HotUpdate.RecordsLock"/>).</summary>
    public string RecordsLock => Shell("QVHOT_Records.lock");

    public string TableTrust => Shell(HotUpdate.TableTrust.FileName);

    /// <summary>The open session record of the run named <paramref name="runId"/>.</summary>
    public string SessionRecord(string runId) => Shell(SessionRecordPrefix + runId);

    /// <summary>
    /// Every open session record, this run's and those of other runs, live or dead; also the place of one that is
    /// gone while its runtime output is left, so that output is settled too.
    /// </summary>
    public IReadOnlyList<string> SessionRecords() =>
        Directory.Exists(ShellFolder)
            ? [.. Directory.EnumerateFiles(ShellFolder, SessionRecordPrefix + "*")
                .Where(p => !p.EndsWith(RunLock.Suffix, StringComparison.Ordinal))
                .Select(p => p.EndsWith(FatalOutputSuffix, StringComparison.Ordinal) ? p[..^FatalOutputSuffix.Length] : p)
                .Distinct(StringComparer.Ordinal)]
            : [];

    /// <summary>Where the runtime's error stream goes while the session of the record at <paramref name="record"/> is open.</summary>
    public static string FatalOutputOf(string record) => record + FatalOutputSuffix;

    /// <summary>
    /// Makes the shell's folder and moves in the records older shells kept in the data folder, once (a record
    /// already there is newer, and the old one is dropped). Returns why the folder cannot be used, or null.
    /// </summary>
    public string? PrepareShellFolder(IEnumerable<DllVersion> dlls)
    {
        var probe = Shell($".write-check-{Environment.ProcessId}");
        if (!StoredFiles.TryQuietly(
            () =>
            {
                Directory.CreateDirectory(ShellFolder);
                using var written = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            },
            out var problem))
        {
            return problem ?? "it is gone";
        }

        var names = new List<string> { HotUpdate.TableTrust.FileName };
        foreach (var dll in dlls)
        {
            var record = ProbationRecordPrefix + dll.dllName;
            names.AddRange([record, RunLock.Of(record), KeptHealthyKeyName(dll), KeptHealthyFileName(dll)]);
        }

        StoredFiles.Try(
            () =>
            {
                foreach (var name in names.Where(n => File.Exists(Data(n))))
                {
                    if (File.Exists(Shell(name)))
                    {
                        File.Delete(Data(name));
                    }
                    else
                    {
                        File.Move(Data(name), Shell(name));
                    }
                }
            },
            "the shell's records could not be moved from " + DataFolder + " to " + ShellFolder);
        Bad.TakeOverStoredSetting();
        return null;
    }

    private static string KeptHealthyFileName(DllVersion dll) => "Release_Healthy_" + dll.dllName + ".dll.bytes";

    private static string KeptHealthyKeyName(DllVersion dll) => "QVHOT_Healthy_Release_" + dll.dllName;

    private string Data(string name) => DataFolder + "/" + name;

    private string Shell(string name) => ShellFolder + "/" + name;
}
