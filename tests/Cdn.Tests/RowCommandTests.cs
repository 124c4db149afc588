/*
 * Drives the row commands through CdnCommand as a user would, then reads the result back from
 * status and from the files on disk. The ramp test is one long sequence in a single folder, where
 * each command starts from the state the previous one left. The resign tests publish once, with or
 * without a key, and compare the table and its metadata around the command. A refused command is
 * expected to exit with 2, a successful one with 0.
 */
using System.Text.Json;
using Numbrook.Cdn.Signing;
using Numbrook.Serving;
using QUORVEX.HotUpdate;

namespace Cdn.Tests;

/// <summary>pause, resume, promote and resign: each one step, each signed as a publish signs.</summary>
public sealed class RowCommandTests : IDisposable
{
    private readonly TempFolder temp = new();
    /// <summary>
    /// Both key fields hold file paths here; the public key's text is read where a signature is
    /// verified.
    /// </summary>
    private readonly string privateKey;
    private readonly string publicKey;

    public RowCommandTests()
    {
        publicKey = SigningKeys.Generate(temp["keys"]);
        privateKey = temp["keys/" + SigningKeys.PrivateKeyFileName];
    }

    private string Out => temp["cdn"];

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task ARampIsPromotedPausedResumedAndTakenToEveryDeviceEachInOneSignedStep()
    {
        Assert.Equal(0, (await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.EmitTo(temp.Path, "r"), "--name", "GameMain", "--builtin-version", "2", "--out", Out, "--ramp", "1,10,50", "--sign-key", privateKey)).Exit);
        // One day of collected launch events is written to disk. The steps that pass this file
        // give promote the evidence it asks for.
        var events = new ReleaseEvents().Launch("d0").WriteCollectedFiles(Directory.CreateDirectory(temp["events"]).FullName, days: 1)[0];

        // Each step: the command, its exit code, the row's share after it, and its state as status shows it.
        (string[] Command, int Exit, int Percent, string State)[] steps =
        [
            (["promote"], 2, 1, "offered"),
            (["promote", "--events", events], 0, 10, "offered"),
            (["pause"], 0, 0, "halted"),
            (["pause"], 2, 0, "halted"),
            (["promote", "--events", events], 2, 0, "halted"),
            (["resume"], 0, 10, "offered"),
            (["resume"], 2, 10, "offered"),
            (["promote", "--to", "full"], 0, 100, "offered"),
            (["promote"], 2, 100, "offered"),
        ];
        // The order carries the meaning. The share starts at 1, and promote without events is
        // refused; with them it goes to 10. Pause makes it 0, and neither a second pause nor a
        // promote is accepted while halted. Resume returns to 10, not to the first step, and
        // cannot be repeated. Promoting to full skips 50 and needs no events, after which nothing
        // is left to promote.
        foreach (var (command, exit, percent, state) in steps)
        {
            var (code, output, error) = await CdnCommand.RunAsync([.. command, "--root", Out, "--name", "GameMain", "--sign-key", privateKey]);

            Assert.True(code == exit, $"{string.Join(' ', command)}: {output}{error}");
            // The folder has a single row, so index 0 is GameMain's. Refused steps are read back
            // too, which shows that they left share and state alone.
            var status = JsonDocument.Parse((await CdnCommand.RunAsync("status", "--root", Out, "--json")).Output).RootElement.GetProperty("rows")[0];
            Assert.Equal((percent, state), (status.GetProperty("percent").GetInt32(), status.GetProperty("state").GetString()));
            foreach (var table in new[] { PublishedLayout.CdnTable, PublishedLayout.LocalDebugTable })
            {
                var path = Path.Combine(Out, table);
                // Signatures are checked after every step, because a changed share alters the
                // table's bytes and makes the previous signature invalid. The signature file is
                // trimmed before use since Verify gets only its text.
                Assert.True(TableSignature.Verify(File.ReadAllBytes(path), File.ReadAllText(path + TableSignature.FileSuffix).Trim(), File.ReadAllText(publicKey)));
            }
        }
    }

    [Fact]
    public async Task ResignRenewsAnExpiringTableWithoutAPublishAndStatusWarnsBeforeIt()
    {
        // The short expiry puts the table inside the period in which status warns, so the warning
        // can be tested without waiting.
        Assert.Equal(0, (await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.EmitTo(temp.Path, "r"), "--name", "GameMain", "--builtin-version", "2", "--out", Out, "--sign-key", privateKey, "--expires", "3")).Exit);
        var table = Path.Combine(Out, PublishedLayout.CdnTable);
        var bytes = File.ReadAllBytes(table);
        // Version and expiry are read before resign overwrites the metadata file.
        var before = TableMetadata.Read(File.ReadAllBytes(table + TableMetadata.FileSuffix)).Metadata;

        var warned = await CdnCommand.RunAsync("status", "--root", Out);
        Assert.Contains($"warning: {PublishedLayout.CdnTable} expires at ", warned.Error, StringComparison.Ordinal);
        Assert.Contains("renew it with cdn resign", warned.Error, StringComparison.Ordinal);

        var resigned = await CdnCommand.RunAsync("resign", "--root", Out, "--sign-key", privateKey);
        Assert.Equal(0, resigned.Exit);
        var after = TableMetadata.Read(File.ReadAllBytes(table + TableMetadata.FileSuffix)).Metadata;

        // The same table, newer and good for a month; a device that took the old one takes this one.
        Assert.Equal(bytes, File.ReadAllBytes(table));
        // The version must rise, and the expiry must move by more than 25 days, so repeating the
        // short term of the first publish would not pass.
        Assert.True(after.Version > before.Version && after.ExpiresAt > before.ExpiresAt.AddDays(25), $"{before} -> {after}");
        Assert.True(TableSignature.Verify(bytes, File.ReadAllText(table + TableSignature.FileSuffix).Trim(), File.ReadAllText(publicKey)));
        // The same status call that warned earlier is now silent, which ties the warning to the
        // expiry that was renewed.
        Assert.Empty((await CdnCommand.RunAsync("status", "--root", Out)).Error);
    }

    [Fact]
    public async Task ResignRefusesAFolderWithoutSignedTables()
    {
        // The publish has no key, so a table exists but has no signature to renew. Passing a key
        // to resign does not make it sign such a folder for the first time.
        Assert.Equal(0, (await CdnCommand.RunAsync("publish", "--assembly", TestAssemblies.EmitTo(temp.Path, "r"), "--name", "GameMain", "--builtin-version", "2", "--out", Out)).Exit);

        var (exit, _, error) = await CdnCommand.RunAsync("resign", "--root", Out, "--sign-key", privateKey);

        Assert.Equal(2, exit);
        Assert.Contains("holds no signed table", error, StringComparison.Ordinal);
    }
}
