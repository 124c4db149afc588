/*
 * Checks what happens to an archive after its download: unpacking, deletion on request and refusal
 * of archives that are unsafe, too large, broken or not as expected. Each test builds a zip in
 * memory and hands it to the private Run, which serves it from a local server and downloads it
 * with unzipping switched on. The save and unzip folders are both below downloadDll, so an empty
 * listing there shows that a failure left neither the archive nor any unpacked file.
 */
using System.Text;
using Framework.Tests.Support;
using TestSupport;

namespace Framework.Tests.Download;

public sealed class ZipUnpackTests : IDisposable
{
    private static readonly byte[] Assembly = DownloadManagerTests.MakeContent(50_000);
    private readonly ServiceHost host = new();
    private readonly string savePath;
    private readonly string unzipPath;

    public ZipUnpackTests()
    {
        savePath = Path.Combine(host.Root, "downloadDll", "GameMain", "zip", "dllName.zip");
        unzipPath = Path.Combine(host.Root, "downloadDll", "GameMain", "unzip");
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void UnpacksIntoTheUnzipFolderAndDeletesTheArchiveWhenAsked(bool deleteAfterUnzip)
    {
        var zip = Archives.Zip(("GameMain_2.dll.bytes", Assembly), ("notes/readme.txt", Encoding.UTF8.GetBytes("hi")));
        var recorder = Run(zip, deleteAfterUnzip);

        Assert.Equal(1, recorder.Completions);
        Assert.Equal(Assembly, File.ReadAllBytes(Path.Combine(unzipPath, "GameMain_2.dll.bytes")));
        Assert.Equal(["GameMain_2.dll.bytes", Path.Combine("notes", "readme.txt")], host.FilesBelow(unzipPath));
        // The archive stays at the save path exactly when deletion was not asked for.
        Assert.Equal(!deleteAfterUnzip, File.Exists(savePath));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(savePath)!, "*.partial"));
    }

    /// <summary>
    /// The rows climb with either slash, climb after first entering a folder, or name an absolute
    /// or drive path. Backslash and drive forms must fail on systems where they would be ordinary
    /// file names too.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("notes/../../evil.txt")]
    [InlineData("..\\evil.txt")]
    [InlineData("{root}/outside/evil.txt")]
    [InlineData("C:/evil.txt")]
    [InlineData("C:evil.txt")]
    public void AnEntryThatWouldLandOutsideFailsAndNothingIsWritten(string entryName)
    {
        // Attribute arguments must be constants, so the root folder, known only at run time, is
        // filled in here.
        var name = entryName.Replace("{root}", host.Root, StringComparison.Ordinal);
        var zip = Archives.Zip(("GameMain_2.dll.bytes", Assembly), (name, Encoding.UTF8.GetBytes("evil")));
        var recorder = Run(zip, deleteAfterUnzip: true);

        Assert.Equal([$"The archive entry '{name}' would unpack outside the unzip folder."], recorder.Errors);
        // The harmless first entry must be missing too, so one bad name spoils the whole archive.
        Assert.Empty(host.FilesBelow(Path.Combine(host.Root, "downloadDll")));
        Assert.DoesNotContain(host.FilesBelow(host.Root), f => f.Contains("evil", StringComparison.Ordinal));
    }

    [Fact]
    public void AZipBombFailsAndItsPartialUnpackIsRemoved()
    {
        // 1 << 20 is 1,048,576 bytes, the number in the message. The first entry's 50,000 bytes
        // fit, and the 8,388,608 zeros of the second pass the limit.
        host.Downloads.MaxUnpackedBytes = 1 << 20;
        var zip = Archives.Zip(("GameMain_2.dll.bytes", Assembly), ("bomb.bin", new byte[8 << 20]));
        // Zeros shrink to almost nothing, so this confirms that the archive itself is small and
        // only its unpacked size can trip the limit.
        Assert.True(zip.Length < 64 * 1024);
        var recorder = Run(zip, deleteAfterUnzip: false);

        Assert.Equal(["The archive unpacks to more than 1048576 bytes."], recorder.Errors);
        // Deletion was not asked for here, yet the archive is gone: a failed unpack cleans up
        // regardless of that setting.
        Assert.Empty(host.FilesBelow(Path.Combine(host.Root, "downloadDll")));
    }

    [Fact]
    public void ATruncatedArchiveFails()
    {
        var zip = Archives.Zip(("GameMain_2.dll.bytes", Assembly));
        // A zip keeps its directory at the end, so the first half has lost it and cannot be
        // listed.
        var recorder = Run(zip[..(zip.Length / 2)], deleteAfterUnzip: true);

        Assert.NotEmpty(Assert.Single(recorder.Errors));
        Assert.Empty(host.FilesBelow(Path.Combine(host.Root, "downloadDll")));
    }

    /// <summary>
    /// Short labels stand for the archives, which the test builds itself; the last label falls to
    /// the default arm of its switch.
    /// </summary>
    public static TheoryData<string> NotOneFile => ["one extra huge entry", "20,000 empty entries", "the file under another name", "the file in a folder"];

    [Theory]
    [MemberData(nameof(NotOneFile))]
    public void AnArchiveThatMustHoldOneFileIsRefusedFromItsDirectoryWhenItHoldsMore(string kind)
    {
        var zip = kind switch
        {
            "one extra huge entry" => Archives.Zip(("GameMain_2.dll.bytes", Assembly), ("huge.bin", new byte[32 << 20])),
            "20,000 empty entries" => Archives.Zip([("GameMain_2.dll.bytes", Assembly), .. Enumerable.Range(0, 20_000).Select(i => ($"e{i}", Array.Empty<byte>()))]),
            "the file under another name" => Archives.Zip(("GameMain_3.dll.bytes", Assembly)),
            _ => Archives.Zip(("dir/GameMain_2.dll.bytes", Assembly)),
        };
        // With onlyEntry set, the archive must hold that one entry under exactly that name: extra
        // entries, another name and a folder in front are each refused.
        var recorder = Run(zip, deleteAfterUnzip: true, onlyEntry: "GameMain_2.dll.bytes");

        Assert.StartsWith("The archive holds ", Assert.Single(recorder.Errors));
        Assert.Empty(host.FilesBelow(Path.Combine(host.Root, "downloadDll")));
    }

    [Fact]
    public void AnArchiveHoldingJustTheNamedFileUnpacks()
    {
        var recorder = Run(Archives.Zip(("GameMain_2.dll.bytes", Assembly)), deleteAfterUnzip: true, onlyEntry: "GameMain_2.dll.bytes");

        Assert.Equal(1, recorder.Completions);
        Assert.Equal(["GameMain_2.dll.bytes"], host.FilesBelow(unzipPath));
    }

    private UnitRecorder Run(byte[] archive, bool deleteAfterUnzip, string? onlyEntry = null)
    {
        // The server is disposed when this method returns, which is after AwaitEnd has seen the
        // unit finish.
        using var server = new FaultyFileServer(archive);
        var recorder = new UnitRecorder(server.Url(), savePath);
        recorder.Unit.isUnzip = true;
        recorder.Unit.unzipPath = unzipPath;
        recorder.Unit.isDeleAfterUnzip = deleteAfterUnzip;
        recorder.Unit.onlyEntry = onlyEntry;
        host.Downloads.DownloadCoroutineHandlerFile(recorder.Unit, true);
        return recorder.AwaitEnd();
    }
}
