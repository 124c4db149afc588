using System.IO.Compression;
using System.Reflection;
using Numbrook.Cdn;
using Numbrook.Cdn.Publishing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Cdn.Tests;

public sealed class PublishTests : IDisposable
{
    private static readonly string CdnPath = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cdn-path.txt")).Trim();
    private readonly TempFolder temp = new();

    private string Out => temp["cdn"];

    public void Dispose() => temp.Dispose();

    [Fact]
    public void ThePublishedTablesReadInTheShellAndPointAtTheScrambledGame()
    {
        var result = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, Out) { Country = "US#CA", Percent = 30, NextUse = 1 });

        var scrambled = HotUpdateManager.Encrypt(File.ReadAllBytes(TestAssemblies.GameMainPath), isNeedCopy: true);
        var sha = HotUpdateManager.GetSHA(scrambled);
        var row = ReadRow(PublishedLayout.CdnTable, "GameMain_2");
        Assert.Equal(("US#CA", "30", "1", sha), (row.GetValue("Country"), row.GetValue("Percent"), row.GetValue("NextUse"), row.GetValue("SHA")));
        Assert.Equal(result.Sha, sha);
        Assert.Contains(result.Row, File.ReadAllText(Path.Combine(Out, PublishedLayout.CdnTable)).Split('\n'));

        // The archive, named relatively to the table, holds just the scrambled file under the name the shell unpacks it by.
        var url = row.GetValue("Url");
        Assert.StartsWith("releases/", url);
        Assert.Equal(result.ArchivePath, Path.Combine(Out, PublishedLayout.HotfixFolder, url));
        using (var zip = ZipFile.OpenRead(result.ArchivePath))
        {
            var entry = Assert.Single(zip.Entries);
            Assert.Equal("GameMain_2.dll.bytes", entry.FullName);
            using var content = new MemoryStream();
            entry.Open().CopyTo(content);
            Assert.Equal(scrambled, content.ToArray());
        }

        // Developer mode's table, at the root, points at the raw scrambled file.
        var localRow = ReadRow(PublishedLayout.LocalDebugTable, "GameMain_2");
        Assert.Equal(sha, localRow.GetValue("SHA"));
        Assert.Equal(result.RawPath, Path.Combine(Out, localRow.GetValue("Url")));
        Assert.Equal(scrambled, File.ReadAllBytes(result.RawPath));
    }

    [Fact]
    public void RepublishingReplacesTheRowAndKeepsEveryOtherRowAndOldArchive()
    {
        var first = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "first"), "GameMain", 2, Out));
        var firstArchive = File.ReadAllBytes(first.ArchivePath);
        ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "tester"), "GameMain", 2, Out) { WhiteList = true });
        ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "next-app"), "GameMain", 3, Out));
        var before = File.ReadAllText(Path.Combine(Out, PublishedLayout.CdnTable)).Split('\n');

        var second = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.EmitTo(temp.Path, "second"), "GameMain", 2, Out) { Percent = 50, BaseUrl = "https://cdn.example/numbrook/", Force = true });

        var text = File.ReadAllText(Path.Combine(Out, PublishedLayout.CdnTable));
        var table = HotCSVTable.CreateTable("hotConfig", text);
        Assert.Equal(["GameMain_2", "GameMain_2_QVWL", "GameMain_3"], table.DataObjDic.Keys);
        Assert.Equal(second.Sha, table.DataObjDic["GameMain_2"].GetValue("SHA"));
        Assert.Equal("https://cdn.example/numbrook/hotfix/releases/" + Path.GetFileName(second.ArchivePath), table.DataObjDic["GameMain_2"].GetValue("Url"));
        Assert.Equal(before.Where(l => !l.StartsWith("GameMain_2,", StringComparison.Ordinal)), text.Split('\n').Where(l => !l.StartsWith("GameMain_2,", StringComparison.Ordinal)));

        // A device still downloading from the old row's Url gets the old bytes.
        Assert.NotEqual(first.ArchivePath, second.ArchivePath);
        Assert.Equal(firstArchive, File.ReadAllBytes(first.ArchivePath));
    }

    [Fact]
    public void AHandWrittenTableKeepsItsOtherLinesAndColumns()
    {
        var tablePath = Path.Combine(Out, PublishedLayout.CdnTable);
        Directory.CreateDirectory(Path.GetDirectoryName(tablePath)!);
        File.WriteAllText(tablePath, "id,Url,SHA,Note,Country,Percent,NextUse\r\nOther_1,/x.zip,abc,\"kept, as is\",ALL,5,0\r\nGameMain_2,/old.zip,old,n,ALL,1,0\r\nGameMain_2,/dup.zip,dup,n,ALL,1,0\r\n");

        var result = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, Out));

        var lines = File.ReadAllText(tablePath).Split('\n');
        Assert.Equal("Other_1,/x.zip,abc,\"kept, as is\",ALL,5,0\r", lines[1]);
        Assert.Equal($"GameMain_2,releases/{Path.GetFileName(result.ArchivePath)},{result.Sha},,ALL,100,0", lines[2]);
        Assert.Equal(3, lines.Count(l => l.Length > 0));
    }

    public static TheoryData<string, byte[], string> NotTheGame => new()
    {
        { "text", "not an assembly"u8.ToArray(), "is not a .NET assembly" },
        { "empty", [], "is not a .NET assembly" },
        { "other assembly", TestAssemblies.Emit("x", assemblyName: "Other"), "is the assembly \"Other\", not \"GameMain\"" },
        { "no entry type", TestAssemblies.Emit("x", typeName: "SomethingElse"), "has no top-level type GameStartByHotFix" },
        { "entry type in a namespace", TestAssemblies.Emit("x", typeName: "Game.GameStartByHotFix"), "has no top-level type GameStartByHotFix" },
        { "no entry method", TestAssemblies.Emit("x", methodName: "Start"), "no public static parameterless method GameStartByHotFixMethod" },
        { "instance entry method", TestAssemblies.Emit("x", methodAttributes: MethodAttributes.Public), "no public static parameterless method" },
        { "private entry method", TestAssemblies.Emit("x", methodAttributes: MethodAttributes.Private | MethodAttributes.Static), "no public static parameterless method" },
        { "entry method with a parameter", TestAssemblies.Emit("x", parameters: [typeof(int)]), "no public static parameterless method" },
    };

    [Theory]
    [MemberData(nameof(NotTheGame))]
    public void AFileThatIsNotTheGameIsRefusedAndNothingIsWritten(string kind, byte[] file, string message)
    {
        var path = temp[kind + ".dll"];
        File.WriteAllBytes(path, file);

        var refusal = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(new PublishRequest(path, "GameMain", 2, Out)));

        Assert.Contains(message, refusal.Message);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void OnlyTheGameNeedsTheEntryType()
    {
        var result = ReleasePublisher.Publish(new PublishRequest(TestAssemblies.SampleHotAssemblyPath, "SampleHotAssembly", 2, Out));

        Assert.StartsWith("SampleHotAssembly_2,", result.Row);
        Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(new PublishRequest(TestAssemblies.SampleHotAssemblyPath, "GameMain", 2, Out)));
    }

    [Theory]
    [InlineData("country", "US,CA", "cannot stand in a roll-out table cell")]
    [InlineData("country", " US", "cannot stand in a roll-out table cell")]
    [InlineData("base-url", "cdn.example/x", "not an absolute http or https URL")]
    [InlineData("base-url", "file:///srv/cdn", "not an absolute http or https URL")]
    [InlineData("name", "../GameMain", "not an assembly name")]
    [InlineData("percent", "101", "not between 0 and 100")]
    public void OptionsTheTableCannotCarryAreRefused(string option, string value, string message)
    {
        var request = new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, Out);
        request = option switch
        {
            "country" => request with { Country = value },
            "base-url" => request with { BaseUrl = value },
            "name" => request with { Name = value },
            _ => request with { Percent = int.Parse(value) },
        };

        var refusal = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(request));

        Assert.Contains(message, refusal.Message);
        Assert.False(File.Exists(Path.Combine(Out, PublishedLayout.CdnTable)));
    }

    [Fact]
    public void AnUnreadableExistingTableIsLeftAsItIs()
    {
        var tablePath = Path.Combine(Out, PublishedLayout.CdnTable);
        Directory.CreateDirectory(Path.GetDirectoryName(tablePath)!);
        const string broken = "key,Country\nGameMain_2,ALL,100,0\n";
        File.WriteAllText(tablePath, broken);

        var refusal = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, Out)));

        Assert.Contains("cannot be read", refusal.Message);
        Assert.Equal(broken, File.ReadAllText(tablePath));
    }

    public static TheoryData<string, string[], string> CommandRefusals => new()
    {
        { "not an assembly", ["--assembly", "{text}"], "is not a .NET assembly" },
        { "no entry type", ["--assembly", "{other}"], "has no top-level type GameStartByHotFix" },
        { "missing file", ["--assembly", "{missing}"], "cannot be read" },
        { "percent out of range", ["--assembly", "{game}", "--percent", "150"], "--percent must be between 0 and 100." },
        { "next use not 0 or 1", ["--assembly", "{game}", "--next-use", "2"], "--next-use must be 0 or 1." },
        { "version not a number", ["--assembly", "{game}", "--builtin-version", "two"], "two" },
        { "folder is a file", ["--assembly", "{game}", "--out", "{text}"], "is a file, not a folder" },
        { "percent not a number", ["--assembly", "{game}", "--percent", "abc"], "--percent must be a whole number from 0 to 100" },
        { "percent a fraction", ["--assembly", "{game}", "--percent", "1.5"], "--percent must be a whole number from 0 to 100" },
        { "percent beyond any number", ["--assembly", "{game}", "--percent", "99999999999"], "--percent must be between 0 and 100." },
        { "next use not a number", ["--assembly", "{game}", "--next-use", "x"], "--next-use must be a whole number from 0 to 1" },
        { "country a table cannot carry", ["--assembly", "{game}", "--country", "US,CA"], "cannot stand in a roll-out table cell" },
        { "assembly a device", ["--assembly", "/dev/zero"], "is not a regular file" },
        { "assembly a folder", ["--assembly", "{folder}"], "is a folder, not a file" },
        { "signing key a device", ["--assembly", "{game}", "--sign-key", "/dev/zero"], "is not a regular file" },
    };

    [Theory]
    [MemberData(nameof(CommandRefusals))]
    public async Task TheCommandRefusesBadInputWithExitCode2AndNoStackTrace(string kind, string[] options, string message)
    {
        File.WriteAllText(temp["text.dll"], kind);
        File.WriteAllBytes(temp["other.dll"], TestAssemblies.Emit("x", typeName: "SomethingElse"));
        var files = new Dictionary<string, string> { ["{text}"] = temp["text.dll"], ["{other}"] = temp["other.dll"], ["{missing}"] = temp["missing.dll"], ["{game}"] = TestAssemblies.GameMainPath, ["{folder}"] = temp.Path };
        var values = new Dictionary<string, string> { ["--name"] = "GameMain", ["--builtin-version"] = "2", ["--out"] = Out };
        for (var i = 0; i < options.Length; i += 2)
        {
            values[options[i]] = files.GetValueOrDefault(options[i + 1], options[i + 1]);
        }

        var args = values.SelectMany(v => new[] { v.Key, v.Value }).Prepend("publish").ToArray();

        var (exit, output, error) = await CdnCommand.RunAsync(args);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        Assert.StartsWith("error: ", error);
        Assert.Contains(message, error);
        Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void ARefusalUnderTheLockComesBeforeAnyFileIsWritten()
    {
        var table = Path.Combine(Out, PublishedLayout.CdnTable);
        Directory.CreateDirectory(Path.GetDirectoryName(table)!);
        File.WriteAllText(table, "key,Country,Percent\nOther_2,ALL,100\n");

        var refusal = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, Out)));

        Assert.Contains("has no \"NextUse\" column", refusal.Message);
        Assert.False(Directory.Exists(Path.Combine(Out, PublishedLayout.ReleasesFolder)));
        Assert.False(Directory.Exists(Path.Combine(Out, PublishedLayout.RawFolder)));
        Assert.Equal("key,Country,Percent\nOther_2,ALL,100\n", File.ReadAllText(table));
    }

    [Theory]
    [InlineData(PublishedLayout.CdnTable, "folder", false, "is a folder")]
    [InlineData(PublishedLayout.CdnTable + ".sig", "folder", true, "is a folder")]
    [InlineData(PublishedLayout.LocalDebugTable + ".meta.json", "junk", true, "cannot be read")]
    [InlineData(PublishedLayout.RawFolder, "junk", false, "is a file, not a folder")]
    [InlineData(PublishedLayout.HotfixFolder + "/" + RampPlan.FileName, "junk", false, "cannot be read")]
    [InlineData(PublishedLayout.HotfixFolder + "/" + PublishHistory.FileName, "junk", false, "cannot be read")]
    public void AFileThatCannotBeWrittenOrReadStopsThePublishBeforeTheFirstWrite(string obstacle, string kind, bool signed, string message)
    {
        var path = Path.Combine(Out, obstacle);
        Directory.CreateDirectory(kind == "folder" ? path : Path.GetDirectoryName(path)!);
        if (kind == "junk")
        {
            File.WriteAllText(path, "junk");
        }

        var key = Path.Combine(Path.GetDirectoryName(Numbrook.Cdn.Signing.SigningKeys.Generate(temp["keys"]))!, Numbrook.Cdn.Signing.SigningKeys.PrivateKeyFileName);
        var before = PublishedEntries();

        var refusal = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, Out) { SignKeyPath = signed ? key : null }));

        Assert.Contains(message, refusal.Message);
        Assert.Equal(before, PublishedEntries());
    }

    [Fact]
    public void APublishIntoAFolderBeingPublishedIntoIsRefused()
    {
        Directory.CreateDirectory(Out);
        using var otherPublish = new FileStream(Path.Combine(Out, ".publish.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);

        var refusal = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, Out)));

        Assert.Contains("another publish into it may be running", refusal.Message);
        Assert.False(File.Exists(Path.Combine(Out, PublishedLayout.CdnTable)));
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsSaidSoAndNotTakenForAnotherPublish()
    {
        var refusal = Assert.Throws<RefusedException>(() => ReleasePublisher.Publish(new PublishRequest(TestAssemblies.GameMainPath, "GameMain", 2, "/proc/1")));

        Assert.StartsWith("The folder /proc/1 cannot be written: ", refusal.Message);
    }

    [Fact]
    public async Task ATableTheShellsReaderComplainsAboutGivesOneErrorLineAndNoneOfTheReadersLines()
    {
        var table = Path.Combine(Out, PublishedLayout.CdnTable);
        Directory.CreateDirectory(Path.GetDirectoryName(table)!);
        File.WriteAllText(table, "\u0001garbage\nfoo\nfoo\nfoo\n");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in new[] { CdnPath, "publish", "--assembly", TestAssemblies.GameMainPath, "--name", "GameMain", "--builtin-version", "2", "--out", Out })
        {
            start.ArgumentList.Add(arg);
        }

        using var publish = System.Diagnostics.Process.Start(start)!;
        var error = publish.StandardError.ReadToEndAsync();
        var output = await publish.StandardOutput.ReadToEndAsync();
        await publish.WaitForExitAsync();

        Assert.Equal((2, string.Empty), (publish.ExitCode, output));
        Assert.Equal("error: The existing roll-out table has no \"Country\" column; refusing to rewrite it.", (await error).TrimEnd());
    }

    [Fact]
    public async Task TheCommandPrintsTheRow()
    {
        var (exit, output, error) = await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.GameMainPath, "--name", "GameMain", "--builtin-version", "2", "--out", Out, "--percent", "50", "--whitelist");

        Assert.Equal((0, string.Empty), (exit, error));
        var row = ReadRow(PublishedLayout.CdnTable, "GameMain_2_QVWL");
        Assert.Equal(string.Join(',', "GameMain_2_QVWL", "ALL", "50", "0", row.GetValue("SHA"), row.GetValue("Url")) + Environment.NewLine, output);
    }

    private string[] PublishedEntries() =>
        [.. Directory.GetFileSystemEntries(Out, "*", SearchOption.AllDirectories).Where(e => Path.GetFileName(e) != ".publish.lock").Order(StringComparer.Ordinal)];

    private HotCSVDataObject ReadRow(string table, string key) =>
        HotCSVTable.CreateTable("hotConfig", File.ReadAllText(Path.Combine(Out, table))).DataObjDic[key];
}
