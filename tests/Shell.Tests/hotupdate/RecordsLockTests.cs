using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

/// <summary>Two runs of one device updating its probation record at once, each through its own files.</summary>
public sealed class RecordsLockTests : IDisposable
{
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("records-lock-");

    public void Dispose() => folder.Delete(recursive: true);

    private string RecordPath => Path.Combine(folder.FullName, "QVHOT_Probation_Release_GameMain");

    private string LockPath => Path.Combine(folder.FullName, "QVHOT_Records.lock");

    [Fact]
    public async Task ARunBeginningAReleaseAnotherRunIsPassingWaitsForTheVerdictAndKeepsIt()
    {
        var trial = HotUpdateManager.GetSHA([2]);
        var healthy = new ProbationRecord(trial, string.Empty, 0, false);
        Assert.True(new ProbationFile(RecordPath).Write(new ProbationRecord(string.Empty, trial, 0, true), "GameMain"));
        using var passingRead = new ManualResetEventSlim();
        using var beginning = new ManualResetEventSlim();

        // Run A proved the release healthy: it has read the record and writes its verdict once run B begins.
        var passing = Task.Run(() =>
        {
            using var held = RecordsLock.Take(LockPath);
            var record = new ProbationFile(RecordPath).Read();
            passingRead.Set();
            beginning.Wait();
            Assert.True(new ProbationFile(RecordPath).Write(new ProbationRecord(record.Trial, string.Empty, 0, false, record.Healthy), "GameMain"));
        });
        passingRead.Wait();

        // Run B starts the same release: a healthy one needs no probation, one still on trial is put on disk as running.
        var seen = Task.Run(() =>
        {
            beginning.Set();
            using var held = RecordsLock.Take(LockPath);
            var probation = new ProbationFile(RecordPath);
            var record = probation.Read();
            if (record.Healthy != trial)
            {
                Assert.True(probation.Write(record with { Trial = trial, Running = true }, "GameMain"));
            }

            return record;
        });

        await passing;
        Assert.Equal(healthy, await seen);
        Assert.Equal(healthy, new ProbationFile(RecordPath).Read());
    }
}
