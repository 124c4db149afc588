/*
 * Checks how ExceptionManager turns logged exceptions into numbered files, using the folders and
 * helpers of ExceptionLogRun. A typical test adds a manager and then raises exceptions through the
 * engine's log; the manager writes a file for each, up to twenty in a run, stores the number in
 * the counter file and uploads a copy. The counter lies beside the log folder, so numbering
 * survives both a relaunch and the emptying of that folder when a manager is created. What a test
 * seeds must be in place before AddManager.
 */
using System.Globalization;
using Engine;
using QUORVEX.Tools.Wrapper;

namespace Shell.Tests.Diagnostics;

public sealed class ExceptionCaptureTests : IDisposable
{
    private const string Id = ExceptionLogRun.DistinctId;
    private readonly ExceptionLogRun run = new();

    public void Dispose() => run.Dispose();

    [Fact]
    public void OnlyExceptionsAreCaptured()
    {
        var manager = ExceptionLogRun.AddManager();

        Log.Info("plain");
        Log.Warning("careful");
        Log.Error("bad");
        // The direct call goes past the log, so the manager itself must turn these types away.
        foreach (var type in new[] { LogType.Info, LogType.Warning, LogType.Error })
        {
            manager.AddExceptionMessage("direct", "at nowhere", type, false);
        }

        Assert.Empty(run.LogFiles());
        Assert.False(File.Exists(run.CounterFile));
    }

    /// <summary>
    /// The number used is the stored one plus one, and a missing, unreadable or non-positive count
    /// is taken as 1: 41 gives 42, while no file, forty-one or -7 gives 2. 99999999999 is beyond an
    /// int's 2147483647 and also gives 2. Surrounding white space and a plus sign are accepted.
    /// </summary>
    [Theory]
    [InlineData(null, 2)]
    [InlineData("41", 42)]
    [InlineData(" 41\n", 42)]
    [InlineData("+41", 42)]
    [InlineData("forty-one", 2)]
    [InlineData("", 2)]
    [InlineData("0", 2)]
    [InlineData("1", 2)]
    [InlineData("2", 3)]
    [InlineData("-7", 2)]
    [InlineData("99999999999", 2)]
    public void TheCounterFileNumbersTheNextLogFile(string? counter, int expected)
    {
        if (counter is not null)
        {
            File.WriteAllText(run.CounterFile, counter);
        }

        ExceptionLogRun.AddManager();
        ExceptionLogRun.Raise("boom");

        Assert.Equal(expected.ToString(CultureInfo.InvariantCulture), File.ReadAllText(run.CounterFile));
        Assert.Equal([$"{Id}#{expected}"], run.LogFiles());
    }

    [Fact]
    public void ALogFileHoldsTheTimeTheDeviceAndTheExceptionAndIsUploadedUnderTheGameName()
    {
        ExceptionLogRun.AddManager();
        // A second of slack on each side, since the time is read back from text that may lack
        // fractions of a second.
        var before = DateTime.Now.AddSeconds(-1);
        var exception = ExceptionLogRun.Raise("the board is full");
        var after = DateTime.Now.AddSeconds(1);

        var path = Path.Combine(run.LogFolder, $"{Id}#2");
        var text = File.ReadAllText(path);
        var firstLineEnd = text.IndexOf('\n', StringComparison.Ordinal);
        var written = DateTime.Parse(text[..firstLineEnd], CultureInfo.CurrentCulture);
        Assert.InRange(written, before, after);
        // The slice compared below keeps the line break that ends the time, hence the leading
        // newline.
        var expected = "\n" + QVSDK.getEmailBody() + "\n\n" + $"System.InvalidOperationException: the board is full\n{exception.StackTrace}";
        Assert.Equal(expected, text[firstLineEnd..]);
        Assert.Equal(File.ReadAllBytes(path), File.ReadAllBytes(Path.Combine(run.UploadFolder, $"{Id}#2")));
        Assert.Same(ExceptionManager.GetInstance(), SceneObject.Find("ExceptionManager")!.GetComponent<ExceptionManager>());
    }

    [Fact]
    public void TheTwentyFirstExceptionOfARunWritesNothingAndTheNextRunGoesOnNumbering()
    {
        ExceptionLogRun.AddManager();
        for (var i = 1; i <= 21; i++)
        {
            ExceptionLogRun.Raise($"failure {i}");
        }

        // Twenty files, numbered 2 to 21; both sides are in ordinal order, where #10 comes before
        // #2.
        Assert.Equal(Enumerable.Range(2, 20).Select(n => $"{Id}#{n}").Order(StringComparer.Ordinal), run.LogFiles());
        Assert.Equal("21", File.ReadAllText(run.CounterFile));
        Assert.Equal(20, run.UploadedFiles().Length);

        run.Relaunch();
        ExceptionLogRun.AddManager();
        ExceptionLogRun.Raise("in the next run");

        // Files 2 to 21 are gone because the new manager emptied the folder, but the counter still
        // held 21.
        Assert.Equal([$"{Id}#22"], run.LogFiles());
        Assert.Equal("22", File.ReadAllText(run.CounterFile));
    }

    [Fact]
    public void CreationEmptiesTheLogFolderOfFilesAndFoldersButNotWhatALinkPointsTo()
    {
        var outside = Directory.CreateDirectory(Path.Combine(run.Host.Root, "outside")).FullName;
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "mine");
        Directory.CreateDirectory(Path.Combine(run.LogFolder, "sub", "deeper"));
        File.WriteAllText(Path.Combine(run.LogFolder, "old#3"), "earlier run");
        File.WriteAllText(Path.Combine(run.LogFolder, "sub", "deeper", "inner.txt"), "earlier run");
        // Deleting through the link would reach keep.txt outside the log folder; only the link
        // itself may go.
        Directory.CreateSymbolicLink(Path.Combine(run.LogFolder, "link"), outside);

        ExceptionLogRun.AddManager();

        Assert.Empty(Directory.GetFileSystemEntries(run.LogFolder));
        Assert.Equal("mine", File.ReadAllText(Path.Combine(outside, "keep.txt")));
    }

    [Fact]
    public void EmptyingAFolderThatIsNotThereDoesNothing()
    {
        var missing = Path.Combine(run.Host.Root, "missing");

        Extensions.DelectDir(missing);

        Assert.False(Directory.Exists(missing));
    }

    [Fact]
    public void EightThreadsRaisingAtOnceGetDistinctNumbersAndFiles()
    {
        const int Threads = 8;
        ExceptionLogRun.AddManager();
        // Holds the eight threads until the last arrives, so that their exceptions overlap as
        // closely as possible.
        using var start = new Barrier(Threads);
        var threads = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            ExceptionLogRun.Raise($"from thread {t}");
        })).ToArray();
        foreach (var thread in threads)
        {
            thread.Start();
        }

        foreach (var thread in threads)
        {
            thread.Join();
        }

        Assert.Equal(Enumerable.Range(2, Threads).Select(n => $"{Id}#{n}").Order(StringComparer.Ordinal), run.LogFiles());
        // Single also fails if a file holds two messages or none, as mixed writes would leave.
        var messages = run.LogFiles().Select(f => File.ReadAllText(Path.Combine(run.LogFolder, f)))
            .Select(text => text.Split('\n').Single(line => line.Contains("from thread", StringComparison.Ordinal)));
        Assert.Equal(Enumerable.Range(0, Threads).Select(t => $"System.InvalidOperationException: from thread {t}").Order(StringComparer.Ordinal),
            messages.Order(StringComparer.Ordinal));
        // Eight numbers counted from 2 end at 9.
        Assert.Equal("9", File.ReadAllText(run.CounterFile));
        Assert.Equal(run.LogFiles(), run.UploadedFiles());
    }
}
