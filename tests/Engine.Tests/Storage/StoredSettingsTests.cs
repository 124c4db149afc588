/*
 * Checks how settings survive from one run to the next and how the settings file copes with
 * damage, leftovers and failed writes. Calling host.Start again on the same data folder stands for
 * the next run, because settings are read back from disk there. Changes reach the disk through
 * Save or FrameLoop.Shutdown, so a test needs one of them before it restarts.
 */
using TestSupport;

namespace Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ValuesWrittenInOneRunAreReadByTheNext()
    {
        StoredSettings.SetString("HotUpdatePercent", "GameMain&2&37|");
        StoredSettings.SetString("other", "x");
        StoredSettings.DeleteKey("other");
        // No Save is called, so the shutdown itself has to write the values.
        FrameLoop.Shutdown();

        host.Start();
        Assert.Equal("GameMain&2&37|", StoredSettings.GetString("HotUpdatePercent"));
        Assert.False(StoredSettings.HasKey("other"));
        Assert.Equal("fallback", StoredSettings.GetString("missing", "fallback"));

        StoredSettings.DeleteAll();
        // There is no shutdown in this half, so the deletion has to be saved explicitly.
        StoredSettings.Save();
        host.Start();
        Assert.False(StoredSettings.HasKey("HotUpdatePercent"));
    }

    [Fact]
    public void AValueStoredByAnotherProcessIsReadHere()
    {
        // The fixture is a text file holding the path of the writer program; Trim drops a trailing
        // line break.
        var writer = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "settings-writer-path.txt")).Trim();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in new[] { writer, host.DataPath, "HotUpdatePercent", "GameMain&2&37|" })
        {
            start.ArgumentList.Add(arg);
        }

        using (var process = System.Diagnostics.Process.Start(start)!)
        {
            // Reading to the end first keeps the child from blocking on a full output pipe while
            // the test waits for it.
            process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, process.ExitCode);
        }

        // The running host does not have the value in memory, so a restart is needed to read the
        // file.
        host.Start();
        Assert.Equal("GameMain&2&37|", StoredSettings.GetString("HotUpdatePercent"));
    }

    [Fact]
    public void DamagedFilesAreReportedKeptAsideWithoutOverwritingAnEarlierCopy()
    {
        var file = Path.Combine(host.DataPath, StoredSettings.FileName);
        File.WriteAllText(file, "{ not json");
        using var log = new LogCapture();

        host.Start(log: log);
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("damaged"));
        // The unreadable content is kept word for word, so nothing is lost when a new file is
        // written.
        Assert.Equal("{ not json", File.ReadAllText(file + ".damaged"));

        File.WriteAllText(file, "[ also broken");
        host.Start();
        // The second damaged file gets the suffix ".damaged.1" because the first name is taken;
        // the earlier copy keeps its content.
        Assert.Equal("{ not json", File.ReadAllText(file + ".damaged"));
        Assert.Equal("[ also broken", File.ReadAllText(file + ".damaged.1"));

        StoredSettings.SetString("k", "v");
        StoredSettings.Save();
        host.Start();
        // After two damaged files, saving and reading work as usual.
        Assert.Equal("v", StoredSettings.GetString("k"));
    }

    [Fact]
    public void AFileWithAByteOrderMarkReadsNormally()
    {
        File.WriteAllText(Path.Combine(host.DataPath, StoredSettings.FileName), "{\"k\":\"v\"}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        host.Start();
        Assert.Equal("v", StoredSettings.GetString("k"));
        // The mark must not count as damage, so no copy is set aside.
        Assert.False(File.Exists(Path.Combine(host.DataPath, StoredSettings.FileName + ".damaged")));
    }

    [Fact]
    public void ATemporaryFileOfAKilledSaveIsRemovedAtTheNextStartButOneInUseIsNot()
    {
        var abandoned = Path.Combine(host.DataPath, $".{StoredSettings.FileName}.0123456789abcdef.tmp");
        var inUse = Path.Combine(host.DataPath, $".{StoredSettings.FileName}.fedcba9876543210.tmp");
        File.WriteAllText(abandoned, "{\"half");
        // FileShare.Delete lets others delete the open file, so its survival depends on the start
        // noticing that it is in use.
        using (new FileStream(inUse, FileMode.CreateNew, FileAccess.Write, FileShare.Delete))
        {
            host.Start();
            Assert.False(File.Exists(abandoned));
            Assert.True(File.Exists(inUse));
        }
    }

    [Fact]
    public void ASaveThatFailsIsReportedOnceAndDoesNotStopTheRun()
    {
        using var log = new LogCapture();
        StoredSettings.SetString("k", "v");
        var file = Path.Combine(host.DataPath, StoredSettings.FileName);
        // A folder with the file's name makes the write fail.
        Directory.CreateDirectory(file); // a folder where the file should go

        StoredSettings.Save();
        FrameLoop.Shutdown();

        var warnings = log.Messages(LogType.Warning).Where(m => m.Contains("could not be saved")).ToArray();
        // Both the save and the shutdown meet the obstacle, yet only one warning may result.
        Assert.Single(warnings);
        Assert.Contains(file, warnings[0]);
        // The failure stays a warning that names the file; it is not logged as an exception.
        Assert.DoesNotContain(log.Entries, e => e.Type == LogType.Exception);
    }
}
