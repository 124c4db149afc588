/*
 * Tests the cloud file calls against a plain folder that stands for the cloud, with one subfolder
 * for each game. Uploads, downloads, metadata queries and deletions run through run.Sdk; answers
 * arrive in run.Received, and the files are then compared on disk. The constructor writes one
 * small local file that most tests upload. The later tests pass names that are not plain and
 * compare a listing of the run's folders from before and after.
 */
using System.Text.Json;
using Engine;
using NativeSdk.Tests.Support;

namespace NativeSdk.Tests.Cloud;

public sealed class CloudFolderTests : IDisposable
{
    private readonly DeviceRun run = new();
    private readonly string localFile;

    public CloudFolderTests()
    {
        // 57 answers a finished download and 58 a failed one with its reason. 59 carries metadata
        // and 60 reports that there is none, while 61 says with 1 or 0 whether a download is
        // needed.
        run.Listen(57, 58, 59, 60, 61);
        localFile = Path.Combine(run.Host.DataPath, "userdata.dat");
        // The bytes 250 and 255 never occur in valid UTF-8, so a copy that went through text would
        // not come back the same.
        File.WriteAllBytes(localFile, [0, 1, 2, 250, 255]);
    }

    public void Dispose() => run.Dispose();

    /// <summary>Every file and folder in and around the run's folders, the parent of the temporary root included.</summary>
    private string[] Entries() =>
        [.. Directory.GetFileSystemEntries(run.Host.Root, "*", SearchOption.AllDirectories).Append(Path.Combine(Path.GetDirectoryName(run.Host.Root)!, "escape")).Where(Path.Exists).Order()];

    [Fact]
    public void AnUploadedFileComesBackByteForByteAtTheTemporaryPath()
    {
        run.Sdk.CallStatic("ulFiF", "numbrook", localFile, "{\"level\":\"3\"}");
        // The target is a bare file name and lands in the data folder. An absolute target is
        // accepted too, as the download to fresh.dat shows.
        run.Sdk.CallStatic("dlFiF", "numbrook", "userdata.dat", "userdataSeverTmp.dat");
        DeviceRun.Step();

        Assert.Equal(["57"], run.Received);
        Assert.Equal(File.ReadAllBytes(localFile), File.ReadAllBytes(Path.Combine(run.Host.DataPath, "userdataSeverTmp.dat")));
        Assert.Equal(File.ReadAllBytes(localFile), File.ReadAllBytes(Path.Combine(run.CloudFolder, "numbrook", "userdata.dat")));
    }

    [Fact]
    public void MetadataDescribesTheCloudCopy()
    {
        run.Sdk.CallStatic("fUlFiF", "numbrook", localFile, "{\"level\":\"3\"}");
        run.Sdk.CallStatic("gtFiMD", "numbrook", "userdata.dat", "level");
        run.Sdk.CallStatic("gtFiMD", "numbrook", "other.dat", "level");
        DeviceRun.Step();

        Assert.Equal(2, run.Received.Count);
        // The message is the number, a space and then the JSON, so the first three characters are
        // cut off before parsing.
        var meta = JsonDocument.Parse(run.Received[0]["59 ".Length..]).RootElement;
        // The size is that of the five bytes written in the constructor, and the metadata comes
        // back as the same string that was uploaded, not as a nested object.
        Assert.Equal(("userdata.dat", 5, "{\"level\":\"3\"}"), (meta.GetProperty("name").GetString(), meta.GetProperty("size").GetInt32(), meta.GetProperty("metadata").GetString()));
        // SHA-512 gives 64 bytes, which are 128 characters in hexadecimal.
        Assert.Equal(128, meta.GetProperty("sha512").GetString()!.Length);
        Assert.Equal("60", run.Received[1]);
    }

    [Fact]
    public void ADownloadIsNeededOnlyForACopyThisDeviceHasNotSeen()
    {
        // Nothing is in the cloud yet, so there is nothing to fetch and the answer is 0.
        run.Sdk.CallStatic("iNDlFiF", "numbrook", "userdata.dat");
        run.Sdk.CallStatic("ulFiF", "numbrook", localFile, "");
        run.Sdk.CallStatic("iNDlFiF", "numbrook", "userdata.dat");
        // Writing straight into the cloud folder plays the part of another device: the copy now
        // differs from the one this device uploaded.
        File.WriteAllBytes(Path.Combine(run.CloudFolder, "numbrook", "userdata.dat"), [9, 9]);
        run.Sdk.CallStatic("iNDlFiF", "numbrook", "userdata.dat");
        run.Sdk.CallStatic("fDlFiF", "numbrook", "userdata.dat", Path.Combine(run.Host.Root, "fresh.dat"));
        run.Sdk.CallStatic("iNDlFiF", "numbrook", "userdata.dat");
        DeviceRun.Step();

        // In order: no cloud copy, own upload, changed copy, the download itself, and the changed
        // copy now known.
        Assert.Equal(["61 0", "61 0", "61 1", "57", "61 0"], run.Received);
    }

    [Fact]
    public void DeletingRemovesTheCloudCopy()
    {
        run.Sdk.CallStatic("ulFiF", "numbrook", localFile, "");
        run.Sdk.CallStatic("deFiFe", "numbrook", "userdata.dat");
        run.Sdk.CallStatic("dlFiF", "numbrook", "userdata.dat", "tmp.dat");
        DeviceRun.Step();

        // The upload and the deletion send none of the listened messages, so the only answer is
        // the failed download that follows them.
        Assert.Equal(["58 file-not-found"], run.Received);
        Assert.False(File.Exists(Path.Combine(run.CloudFolder, "numbrook", "userdata.dat")));
    }

    [Fact]
    public void AnExceptionLogIsKeptApartFromTheGamesFiles()
    {
        var logFile = Path.Combine(run.Host.DataPath, "exception_1.log");
        File.WriteAllText(logFile, "boom");

        run.Sdk.CallStatic("ulFiEF", "numbrook", logFile);

        // The log goes into the .exceptions subfolder of the game's folder under its own file
        // name, so it cannot overwrite a game file of the same name.
        Assert.Equal("boom", File.ReadAllText(Path.Combine(run.CloudFolder, "numbrook", ".exceptions", "exception_1.log")));
    }

    /// <summary>
    /// The rows cover parent steps, absolute paths, both kinds of slash, a leading dot, a leading
    /// space, and null or empty names, on the game side or the file side.
    /// </summary>
    public static TheoryData<string?, string?> HostileNames => new()
    {
        { "../escape", "userdata.dat" },
        { "..", "userdata.dat" },
        { "/tmp", "userdata.dat" },
        { "numbrook", "../../outside.dat" },
        { "numbrook", "/etc/passwd" },
        { "numbrook", ".." },
        { "numbrook", "sub/inner.dat" },
        { "numbrook", "back\\slash.dat" },
        { "numbrook", ".meta" },
        { null, "userdata.dat" },
        { "numbrook", null },
        { "", "userdata.dat" },
        { " numbrook", "userdata.dat" },
    };

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void ANameThatIsNotPlainIsRefusedAndNothingIsWrittenOutsideTheCloudFolder(string? game, string? name)
    {
        var before = Entries();

        run.Sdk.CallStatic("dlFiF", game, name, "tmp.dat");
        run.Sdk.CallStatic("deFiFe", game, name);
        run.Sdk.CallStatic("gtFiMD", game, name, "");
        run.Sdk.CallStatic("iNDlFiF", game, name);
        DeviceRun.Step();

        // Four calls give three answers, because the deletion reports nothing. A refused name gets
        // its own reason, invalid-path, while the metadata and download queries answer as if the
        // file did not exist.
        Assert.Equal(["58 invalid-path", "60", "61 0"], run.Received);
        // One warning for each of the four calls, so the silent deletion is also known to have
        // been refused.
        Assert.Equal(4, run.Log.Messages(LogType.Warning).Count(w => w.Contains("was refused", StringComparison.Ordinal)));
        // The listing takes in the cloud folder too, so a refused call may not even create a game
        // folder.
        Assert.Equal(before, Entries());
    }

    [Theory]
    [InlineData("../escape")]
    [InlineData("/tmp/escape")]
    [InlineData("..")]
    [InlineData(".hidden")]
    [InlineData("a/b")]
    public void AnUploadUnderAGameNameThatIsNotPlainIsRefused(string game)
    {
        var before = Entries();

        run.Sdk.CallStatic("ulFiF", game, localFile, "");
        run.Sdk.CallStatic("ulFiEF", game, localFile);

        // Uploads have no answer message here, so the warnings are the evidence: one from ulFiF
        // and one from ulFiEF.
        Assert.Equal(2, run.Log.Messages(LogType.Warning).Count(w => w.Contains("the game name", StringComparison.Ordinal)));
        Assert.Equal(before, Entries());
    }

    [Fact]
    public void AnUploadOfAFileThatIsNotThereIsOneWarningAndKeepsTheCloudCopy()
    {
        run.Sdk.CallStatic("ulFiF", "numbrook", localFile, "");
        run.Sdk.CallStatic("ulFiF", "numbrook", Path.Combine(run.Host.Root, "missing", "userdata.dat"), "");

        var warning = Assert.Single(run.Log.Messages(LogType.Warning));
        Assert.Contains("missing", warning, StringComparison.Ordinal);
        // The source is missing but its file name matches the earlier upload, so this would fail
        // if the cloud copy were cleared before the source is read.
        Assert.Equal(File.ReadAllBytes(localFile), File.ReadAllBytes(Path.Combine(run.CloudFolder, "numbrook", "userdata.dat")));
    }
}
