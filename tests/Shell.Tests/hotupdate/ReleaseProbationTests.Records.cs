/*
 * Tampers with the probation record between launches and checks that a release whose starts die is
 * still counted and rolled back. Most tests begin with v3 proved healthy and v4 started without a
 * verdict, so the next launch finds a start that died. They then change files in the shell's
 * records folder or the data folder, relaunch, and read the log of the latest launch together with
 * the analytics, which gather the events of all launches so far.
 */
using Engine;
using QUORVEX.HotUpdate;
using TestSupport;

namespace Shell.Tests.HotUpdate;

/// <summary>The probation record against the release it watches: erased, damaged, unwritable, or left by an older shell.</summary>
public sealed partial class ReleaseProbationTests
{
    /// <summary>
    /// A second copy of the record beside the first, which the shell falls back on when the record
    /// is missing or cannot be parsed.
    /// </summary>
    private string RecordCopy => RecordFile + ".copy";

    [Theory]
    [InlineData("gone")]
    [InlineData("damaged")]
    public void ARecordTheReleaseErasesOrDamagesStillCountsEachOfItsFailedStartsOnce(string damage)
    {
        var (v3, v4) = HealthyV3ThenV4Started();
        // The damage is done again before each launch, so both counts have to come through the
        // copy. The first relaunch counts 1 and v4 gets another try; the second counts 2, which
        // rolls it back to v3.
        for (var launchAfter = 1; launchAfter <= 2; launchAfter++)
        {
            if (damage == "gone")
            {
                File.Delete(RecordFile);
            }
            else
            {
                // Cut-off JSON: the file exists but does not parse, which the shell reports as
                // damaged and not as gone.
                File.WriteAllText(RecordFile, "{\"not\":");
            }

            Relaunch();
            Assert.Contains($"HotUpdate: the probation record of GameMain at {RecordFile} is {damage}; its copy is used.", launch.Log.Messages(LogType.Warning));
        }

        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Equal([1, 2], FailedStartsReported());
        var rolledBack = launch.Sent().Single(e => e.Event == "gga_release_rolled_back").Values();
        // In the event, "SHA" is the release given up and "to" the one returned to.
        Assert.Equal((HotUpdateManager.GetSHA(v4), HotUpdateManager.GetSHA(v3)), (rolledBack["SHA"], rolledBack["to"]));
    }

    [Fact]
    public void ARecordErasedWithItsCopyWhileAReleaseThatNeverProvedHealthyIsStoredRollsItBack()
    {
        var (v3, v4) = HealthyV3ThenV4Started();
        // With just one of the two files gone, the other would still give the count, so both must
        // go to lose it.
        File.Delete(RecordFile);
        File.Delete(RecordCopy);
        Relaunch();

        // Its count went with the record: the start is taken as its last failed one.
        Assert.Equal([ProbationSettings.FailedStartsToRollBack], FailedStartsReported());
        var rolledBack = launch.Sent().Single(e => e.Event == "gga_release_rolled_back").Values();
        // The record that named v3 as healthy is gone too, so the way back to v3 must not depend
        // on that record alone.
        Assert.Equal((HotUpdateManager.GetSHA(v4), HotUpdateManager.GetSHA(v3)), (rolledBack["SHA"], rolledBack["to"]));
        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Contains($"HotUpdate: the probation record of GameMain is gone while release {HotUpdateManager.GetSHA(v4)}, which never proved healthy here, is stored; that start counts as its last failed one.", launch.Log.Messages(LogType.Warning));
    }

    [Fact]
    public void AFirstStartKilledBetweenTheWritesOfItsRecordsCopyAndItsRecordIsNoErasedRecord()
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);
        // The copy is written before the record, so a kill between the two leaves a copy without a
        // record. It says running with 0 failed starts, so this launch counts 1 and tries v3
        // again, where a record lost together with its copy would have meant an immediate
        // rollback.
        File.WriteAllText(RecordCopy, "{\"healthy\":\"\",\"trial\":\"" + HotUpdateManager.GetSHA(v3) + "\",\"failedStarts\":0,\"running\":true}");
        Launch(healthy: false);

        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.DoesNotContain(launch.Log.Messages(LogType.Warning), m => m.Contains("probation record", StringComparison.Ordinal));
        Assert.Equal([1], FailedStartsReported());
        Assert.DoesNotContain(launch.Sent(), e => e.Event == "gga_release_rolled_back");
    }

    /// <param name="running">Rewritten as not running (its dead session tells otherwise), or as running with a count past any limit.</param>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ARecordTheReleaseRewritesSoundlyCannotHideADeadStart(bool running)
    {
        var (v3, v4) = HealthyV3ThenV4Started();
        var v4Sha = HotUpdateManager.GetSHA(v4);
        // The loop ends as soon as v3 runs, because the two cases may need a different number of
        // launches; rolling back within two is what counts.
        for (var launchAfter = 1; launchAfter <= 2 && !launch.Log.Messages(LogType.Info).Contains("GameMain started, content version 3"); launchAfter++)
        {
            // The largest int also tests the counting itself: adding one to it without a check
            // would wrap to a negative number, which lies below any limit.
            var record = "{\"healthy\":\"" + HotUpdateManager.GetSHA(v3) + "\",\"trial\":\"" + v4Sha + "\",\"failedStarts\":" + (running ? int.MaxValue : 0) + ",\"running\":" + (running ? "true" : "false") + "}";
            File.WriteAllText(RecordFile, record);
            // Both files get the same text, so comparing the record with its copy cannot give the
            // change away.
            File.WriteAllText(RecordCopy, record);
            Relaunch();
        }

        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Equal(v4Sha, launch.Sent().Single(e => e.Event == "gga_release_rolled_back").Values()["SHA"]);
    }

    [Fact]
    public void AFailedStartIsReportedOnceItsCountIsOnDiskAndNotAtTheLaunchesThatCannotWriteIt()
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);
        // Leaves a start of v3 with no verdict, the dead start that the following launches cannot
        // write down at first.
        Launch(healthy: false);

        // As on a full disk: nothing of the shell's records can be written (they stay, out of the way).
        Directory.Move(launch.ShellRecords, launch.ShellRecords + ".away");
        // A plain file at the folder's path makes every write below it fail, while the real
        // records wait unharmed under another name.
        File.WriteAllText(launch.ShellRecords, "in the way");
        Relaunch();
        Relaunch();
        // While the count cannot be kept, v3 is not started and the packaged version 2 runs in its
        // place.
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
        Assert.Single(launch.Log.Messages(LogType.Warning), m => m.StartsWith($"HotUpdate: the shell's records folder {launch.ShellRecords} cannot be used (", StringComparison.Ordinal));
        Assert.DoesNotContain(launch.Sent(), e => e.Event == "gga_release_crashed");

        // Space came back: the start that died is counted now, once, and the next one too.
        File.Delete(launch.ShellRecords);
        // The file in the way has to be deleted first, since a directory cannot be moved onto a
        // path that exists.
        Directory.Move(launch.ShellRecords + ".away", launch.ShellRecords);
        Relaunch();
        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        // The relaunch before this one counted 1 and started v3 again; this one counts 2 and, with
        // no healthy release to return to, falls back to the packaged version 2.
        Relaunch();
        Assert.Equal([1, 2], FailedStartsReported());
        Assert.Contains("GameMain started, content version 2", launch.Log.Messages(LogType.Info));
    }

    [Fact]
    public void TheRecordsAnOlderShellKeptInTheDataFolderMoveToTheShellsOwnOnceAndCountAsBefore()
    {
        var v3 = Release(3);
        var v4 = Release(4);
        // The run of 128 letters is a made-up fingerprint, there to show that the older list of
        // bad releases is carried over and not just rebuilt from v4's rollback.
        var (v3Sha, v4Sha, earlierBad) = (HotUpdateManager.GetSHA(v3), HotUpdateManager.GetSHA(v4), new string('a', 128));
        launch.WriteStoredCopy(v4);
        // A complete set as found in the data folder: the record has v4 running with 1 failed
        // start, so the next launch makes it 2, and v3 is present with its key file as the release
        // to return to.
        var old = new Dictionary<string, byte[]>
        {
            ["QVHOT_Probation_Release_GameMain"] = System.Text.Encoding.UTF8.GetBytes("{\"healthy\":\"" + v3Sha + "\",\"trial\":\"" + v4Sha + "\",\"failedStarts\":1,\"running\":true}"),
            ["Release_Healthy_GameMain.dll.bytes"] = v3,
            ["QVHOT_Healthy_Release_GameMain"] = System.Text.Encoding.UTF8.GetBytes("2|" + v3Sha),
            ["HotUpdateTableTrust.json"] = System.Text.Encoding.UTF8.GetBytes("{\"tables\":{},\"successors\":[],\"retired\":[]}"),
        };
        foreach (var (name, bytes) in old)
        {
            File.WriteAllBytes(Path.Combine(launch.Storage, name), bytes);
        }

        // The older list of bad releases sits in the stored settings, not in a file, with a bar
        // after each fingerprint.
        StoredSettings.SetString(BadReleases.OldSaveKey, earlierBad + "|");
        StoredSettings.Save();
        Relaunch();

        // The second failed start rolled v4 back to the kept v3, as the older shell would have.
        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
        Assert.Equal([2], FailedStartsReported());
        Assert.All(old.Keys, name => Assert.False(File.Exists(Path.Combine(launch.Storage, name)), name));
        Assert.Equal(old["HotUpdateTableTrust.json"], File.ReadAllBytes(Path.Combine(launch.ShellRecords, "HotUpdateTableTrust.json")));
        Assert.True(launch.BadReleases.IsBad(earlierBad) && launch.BadReleases.IsBad(v4Sha));
        Assert.False(StoredSettings.HasKey(BadReleases.OldSaveKey));

        // A record planted where older shells kept it changes nothing: the shell's own is newer.
        File.WriteAllBytes(Path.Combine(launch.Storage, "QVHOT_Probation_Release_GameMain"), old["QVHOT_Probation_Release_GameMain"]);
        Relaunch();
        Assert.False(File.Exists(Path.Combine(launch.Storage, "QVHOT_Probation_Release_GameMain")));
        // The planted record again says that a start of v4 was running. Had it been taken over, a
        // second crash event would stand beside the one from the first relaunch.
        Assert.Single(launch.Sent(), e => e.Event == "gga_release_crashed");
        Assert.Contains("GameMain started, content version 3", launch.Log.Messages(LogType.Info));
    }

    [Theory]
    [InlineData("shell", "QVHOT_Probation_Release_GameMain")]
    [InlineData("shell", "QVHOT_Probation_Release_GameMain.copy")]
    [InlineData("shell", "QVHOT_Probation_Release_GameMain.lock")]
    [InlineData("shell", "QVHOT_Healthy_Release_GameMain")]
    [InlineData("shell", "QVHOT_Session.0123456789abcdef")]
    [InlineData("shell", "HotUpdateBadReleases")]
    [InlineData("data", "QVHOT_Release_GameMain")]
    [InlineData("data", "QVHOT_Back_Release_GameMain")]
    [InlineData("data", "analytics.jsonl")]
    public void APipeWhereAFileOfTheShellGoesIsNeverOpenedAndTheGameStarts(string folder, string name)
    {
        // Runs first so that the shell has its folders and records in place. The delete then
        // clears the path for the pipe and does nothing where no such file exists.
        HealthyV3ThenV4Started();
        File.Delete(Path.Combine(folder == "shell" ? launch.ShellRecords : launch.Storage, name));
        // Opening a named pipe for reading normally blocks until a writer appears, so a launch
        // that opened this one would hang before the game started.
        Fifo.Make(Path.Combine(folder == "shell" ? launch.ShellRecords : launch.Storage, name));
        Relaunch();

        // Any content version will do, since the file that was replaced can decide which release
        // runs; the game must start exactly once.
        Assert.Single(launch.Log.Messages(LogType.Info), m => m.StartsWith("GameMain started, content version ", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the counts in the order the events were written, over all launches, with one channel
    /// read so that each failed start appears once.
    /// </summary>
    private IEnumerable<int> FailedStartsReported() =>
        launch.Sent().Where(e => e.Event == "gga_release_crashed").Select(e => System.Text.Json.JsonDocument.Parse(e.Properties).RootElement.GetProperty("failedStarts").GetInt32());

    /// <summary>v3 proves healthy; v4 arrives as a next-use copy, starts, and dies.</summary>
    private (byte[] V3, byte[] V4) HealthyV3ThenV4Started()
    {
        var v3 = Release(3);
        launch.WriteStoredCopy(v3);
        Launch(healthy: true);
        var v4 = Release(4);
        // The next-use copy needs a key file with its own fingerprint, as a stored copy does. The
        // relaunch takes it up and starts v4, which is left without a healthy verdict, so the
        // caller's next relaunch sees a dead start.
        File.WriteAllBytes(launch.NextUseFile, v4);
        File.WriteAllText(launch.NextUseKey, "2|" + HotUpdateManager.GetSHA(v4));
        Relaunch();
        Assert.Contains("GameMain started, content version 4", launch.Log.Messages(LogType.Info));
        return (v3, v4);
    }
}
