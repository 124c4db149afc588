/*
 * Runs the cdn command through CdnCommand.RunAsync and checks what a user meets on the command
 * line: the help texts, and the answer to bad input. Help must exit with 0 and end in a fixed
 * form; bad input must exit with 2, print one error line and leave the disk as it was. The bad
 * inputs are a table of arguments with placeholders, which the test replaces with paths in its own
 * temporary folder.
 */
namespace Cdn.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task TheServersHelpNamesTheOptionThatTurnsTheCollectorOn()
    {
        var (exit, output, _) = await CdnCommand.RunAsync("serve", "--help");

        Assert.Equal(0, exit);
        // Runs of white space are folded into one space first, since the help may break this
        // phrase across lines.
        Assert.Contains("with --collect, the analytics collector", System.Text.RegularExpressions.Regex.Replace(output, @"\s+", " "), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("publish")]
    [InlineData("rollback")]
    [InlineData("pause")]
    [InlineData("resume")]
    [InlineData("promote")]
    [InlineData("resign")]
    [InlineData("status")]
    [InlineData("keygen")]
    [InlineData("rotate")]
    [InlineData("guard")]
    [InlineData("serve")]
    [InlineData("report")]
    public async Task EachCommandsHelpEndsWithAnExampleOfItAndTheExitCodes(string command)
    {
        var (exit, output, _) = await CdnCommand.RunAsync(command, "--help");

        Assert.Equal(0, exit);
        var lines = output.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.StartsWith("Exit codes: 0 done; 1 a check failed", lines[^1], StringComparison.Ordinal);
        // Skips to the heading that starts with "Example" and past it, so only the lines below it
        // count. The space after the command's name keeps a longer name with the same beginning
        // from matching.
        Assert.Contains(lines.SkipWhile(l => !l.StartsWith("Example", StringComparison.Ordinal)).Skip(1), l => l.StartsWith("  cdn " + command + " ", StringComparison.Ordinal));
    }

    /// <summary>
    /// The table is static and knows no test's folder, hence the placeholders. The text beside each
    /// case need only occur somewhere in the error line, so it can leave out the path the message
    /// names.
    /// </summary>
    public static TheoryData<string[], string> BadInputs => new()
    {
        { ["bogus"], "unknown command or option \"bogus\"" },
        { [], "Required command was not provided." },
        { ["publish", "--frobnicate"], "unknown command or option \"--frobnicate\"" },
        { ["serve", "--root", "{folder}", "--port", "abc"], "--port must be a whole number from 0 to 65535, not \"abc\"" },
        { ["serve", "--root", "{folder}", "--port", "70000"], "--port must be between 0 and 65535." },
        { ["serve", "--root", "{file}"], "is a file, not a folder" },
        { ["serve", "--root", "{missing}"], "does not exist" },
        { ["serve", "--root", "{folder}", "--host", "example"], "--host must be an IP address or localhost." },
        // A documentation address, on no interface of any machine.
        { ["serve", "--root", "{folder}", "--port", "0", "--host", "192.0.2.1"], "Cannot listen on 192.0.2.1 port 0: " },
        { ["keygen", "--out", "{file}"], "is a file, not a folder" },
        { ["report", "{missing}"], "cannot be read" },
        { ["keygen", "--out", ""], "--out must be a path, not empty." },
        { ["guard", "--root", "{folder}", "--events", "{file}", "--journal", ""], "--journal must be a path, not empty." },
        { ["report", "--export-parquet", "", "{file}"], "--export-parquet must be a path, not empty." },
        { ["report", "--until", "2027-13-01", "{file}"], "--until must be a day written YYYY-MM-DD, not \"2027-13-01\"." },
        { ["report", "--csv", "--json", "{file}"], "--csv and --json are two forms of the same output; give one." },
        { ["report", "--html", "{missing}", "--json", "{file}"], "--json and --html are two forms of the same output; give one." },
        { ["report", "--csv", "--html", "{missing}", "--json", "{file}"], "--csv, --json and --html are three forms of the same output; give one." },
        { ["report", "--root", "{folder}", "{file}"], "--root and --journal name what the page shows; they go with --html." },
        { ["report", "--html", "{folder}", "{file}"], "is a folder, not a file." },
        { ["publish", "--assembly", "", "--name", "GameMain", "--builtin-version", "2", "--out", "{folder}"], "--assembly must be a path, not empty." },
    };

    [Theory]
    [MemberData(nameof(BadInputs))]
    public async Task EveryBadInputOfEveryCommandIsOneLineAndExitCode2(string[] args, string message)
    {
        File.WriteAllText(temp["file.txt"], "a file");
        var places = new Dictionary<string, string> { ["{folder}"] = temp.Path, ["{file}"] = temp["file.txt"], ["{missing}"] = temp["missing"] };

        // An argument is replaced only when the whole of it is a placeholder; the others, the
        // empty string among them, pass unchanged.
        var (exit, output, error) = await CdnCommand.RunAsync([.. args.Select(a => places.GetValueOrDefault(a, a))]);

        Assert.Equal(2, exit);
        Assert.Empty(output);
        // Single fails on a second line too, so a stack trace or a usage text after the error
        // would be caught.
        var line = Assert.Single(error.Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: ", line, StringComparison.Ordinal);
        Assert.Contains(message, line, StringComparison.Ordinal);
        // Only the file written above may be left: a command that created the missing folder, or
        // wrote a key or page before refusing, fails here.
        Assert.Equal(["file.txt"], Directory.GetFileSystemEntries(temp.Path).Select(Path.GetFileName));
    }
}
