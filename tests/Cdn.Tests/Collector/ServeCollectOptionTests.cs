/*
 * Runs the serve command with --collect folders it must turn down, and checks for exit code 2 and
 * the start of the error text. The first theory varies the folder itself; the second puts a pipe
 * or a link where a day file belongs and also checks that no file was changed. Each case works in
 * its own TempFolder.
 */
using TestSupport;

namespace Cdn.Tests.Collector;

/// <summary>The serve command's --collect option turned down before anything listens.</summary>
public sealed class ServeCollectOptionTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    public static TheoryData<string, string> Refusals => new()
    {
        { "empty", "error: --collect must be a folder path." },
        { "file", "error: The events folder " },
        { "held", "error: Another collector is writing to" },
        { "/proc/1", "error: The events folder /proc/1 cannot be written (" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AnEventsFolderThatCannotBeCollectedIntoIsRefused(string kind, string error)
    {
        Directory.CreateDirectory(temp["cdn"]);
        File.WriteAllText(temp["file"], "not a folder");
        // Keeps a collector open on the "held" folder while the command runs, which is what the
        // "held" row collides with.
        await using var holder = new Numbrook.Serving.CdnServer(collector: new Numbrook.Serving.Collector.CollectorSettings(temp["held"]));
        await holder.StartAsync(temp["cdn"]);

        // Turns a row's kind into the option's value: "empty" becomes a single space, a rooted
        // path is passed as it is, and other names become paths in the temporary folder.
        var (exit, _, errors) = await CdnCommand.RunAsync("serve", "--root", temp["cdn"], "--port", "0", "--collect", kind == "empty" ? " " : kind.StartsWith('/') ? kind : temp[kind]);

        Assert.Equal(2, exit);
        Assert.StartsWith(error, errors);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link")]
    public async Task ADayFileThatIsAPipeOrALinkIsRefusedBeforeAnyDayFileIsCut(string kind)
    {
        // One whole line and the start of a second without its newline, the state in which a cut
        // would remove the tail.
        const string Torn = "{\"channel\":\"TGE\",\"event\":\"e\",\"properties\":\"\"}\n{\"chan";
        Directory.CreateDirectory(temp["cdn"]);
        var events = Directory.CreateDirectory(temp["events"]).FullName;
        var earlier = Path.Combine(events, "events-2025-12-31.jsonl");
        var day = Path.Combine(events, "events-2026-01-01.jsonl");
        File.WriteAllText(earlier, Torn);
        File.WriteAllText(temp["outside.jsonl"], Torn);
        if (kind == "pipe")
        {
            Fifo.Make(day);
        }
        else
        {
            File.CreateSymbolicLink(day, temp["outside.jsonl"]);
        }

        var (exit, output, errors) = await CdnCommand.RunAsync("serve", "--root", temp["cdn"], "--port", "0", "--collect", events);

        Assert.Equal((2, string.Empty), (exit, output));
        Assert.StartsWith($"error: {day} is a link, pipe or device", Assert.Single(errors.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries)), StringComparison.Ordinal);
        // The earlier day file and the link's target both keep their torn tails, so nothing was
        // cut before the refusal, nor through the link.
        Assert.Equal((Torn, Torn), (File.ReadAllText(earlier), File.ReadAllText(temp["outside.jsonl"])));
    }
}
