/*
 * Checks that a player's distinct id, whatever characters it holds, turns into a single file name
 * directly inside the log folder, both on disk and in the upload. For "../escape" the leading dot
 * and the slash each become an underscore, giving "_._escape#2".
 */
using QUORVEX.Tools.Wrapper;

namespace Shell.Tests.Diagnostics;

public sealed class LogFileNameTests : IDisposable
{
    private readonly ExceptionLogRun run = new();

    public void Dispose() => run.Dispose();

    [Theory]
    [InlineData("3f2c9a1e-77b0-4d6e-9a51-0c8e2f4d1b6a", "3f2c9a1e-77b0-4d6e-9a51-0c8e2f4d1b6a#2")]
    [InlineData("ann.smith_42", "ann.smith_42#2")]
    [InlineData("../escape", "_._escape#2")]
    [InlineData("..", "_.#2")]
    [InlineData("../../../../tmp/escape", "_._.._.._.._tmp_escape#2")]
    [InlineData("/tmp/escape", "_tmp_escape#2")]
    [InlineData("..\\escape", "_._escape#2")]
    [InlineData("C:\\escape", "C__escape#2")]
    [InlineData(".hidden", "_hidden#2")]
    [InlineData(" padded", "_padded#2")]
    [InlineData("tab\there\nnew", "tab_here_new#2")]
    [InlineData("a*b?c\"d<e>f|g", "a_b_c_d_e_f_g#2")]
    [InlineData("玩家", "玩家#2")]
    public void TheDistinctIdBecomesOnePlainNameInsideTheLogFolder(string distinctId, string expected)
    {
        QVSDK.setTGADistinctID(distinctId);
        ExceptionLogRun.AddManager();

        ExceptionLogRun.Raise("boom");

        Assert.Equal([expected], run.LogFiles());
        Assert.Equal([expected], run.UploadedFiles());
        // This is where the unchanged id would have led: "../escape" resolves to a file beside the
        // log folder. Nothing may exist there unless that path lies directly in the folder.
        var naive = Path.GetFullPath(Path.Combine(run.LogFolder, distinctId + "#2"));
        Assert.True(Path.GetDirectoryName(naive) == run.LogFolder || !Path.Exists(naive), $"a log file was written at {naive}");
    }
}
