/*
 * Feeds samples of a dying runtime's output to SessionError.FromFatalOutput and checks the error
 * read from them. LastWords pairs each text with the type, message and top frame expected, a null
 * type standing for output that holds no fatal error. The second test passes oversized, hostile
 * text and checks that message and frames stay within the limits SessionError declares.
 */
using QUORVEX.HotUpdate;

namespace Shell.Tests.HotUpdate;

/// <summary>The error of a run, read from the runtime's last words as it writes them, and bounded whatever a release throws.</summary>
public sealed class SessionErrorTests
{
    /// <summary>
    /// In the first case the FailFast frames are skipped, so the top frame is the code that called
    /// it. In the stack overflow, the native line before it, the repeat count and the dashes are
    /// passed over. In the unhandled exception, type and message part at the colon, and the source
    /// path after the frame is dropped.
    /// </summary>
    public static TheoryData<string, string?, string, string> LastWords => new()
    {
        // What the runtime wrote, the type, message and top frame read from it.
        {
            "Process terminated.\nHostileGame ends the process.\n"
                + "   at System.Environment.FailFast(System.Runtime.CompilerServices.StackCrawlMarkHandle, System.String, System.Runtime.CompilerServices.ObjectHandleOnStack, System.String)\n"
                + "   at System.Environment.FailFast(System.Threading.StackCrawlMark ByRef, System.String, System.Exception, System.String)\n"
                + "   at System.Environment.FailFast(System.String)\n"
                + "   at GameStartByHotFix+<>c.<CrashLater>b__4_0(System.Object)\n"
                + "   at System.Threading.TimerQueueTimer.Fire(Boolean)\n",
            "System.Environment.FailFast", "HostileGame ends the process.", "GameStartByHotFix+<>c.<CrashLater>b__4_0(System.Object)"
        },
        {
            "a native library's warning\nStack overflow.\nRepeated 261706 times:\n--------------------------------\n   at Game.Recurse(Int32)\n--------------------------------\n   at Game.Main(System.String[])\n",
            "System.StackOverflowException", "Stack overflow.", "Game.Recurse(Int32)"
        },
        {
            "Unhandled exception. System.InvalidOperationException: no more\n   at Game.<>c.<Start>b__2_1() in /src/Game.cs:line 14\n   at System.Threading.Thread.StartCallback()",
            "System.InvalidOperationException", "no more", "Game.<>c.<Start>b__2_1()"
        },
        { "warning: nothing fatal here\n", null, "", "" },
    };

    [Theory]
    [MemberData(nameof(LastWords))]
    public void TheRuntimesLastWordsTellTheError(string text, string? type, string message, string topFrame)
    {
        var error = SessionError.FromFatalOutput(text);

        Assert.Equal(type, error?.Type);
        // Harmless output gives no error object, so there is no message or frame to compare.
        if (error is not null)
        {
            Assert.Equal((message, topFrame), (error.Message, error.Frames[0]));
        }
    }

    [Fact]
    public void EveryTextIsOneLineWithinItsBoundAndTheFramesAreFew()
    {
        // Quotes and braces could close a JSON string early, and the newline and escape character
        // could break a line. The long tail pushes the text past its bound.
        var huge = "\"},\"outcome\":\"clean\"\n\u001b[2J" + new string('x', 100_000);
        // Each frame holds the same newline, so one frame spreads over two lines of output. The
        // first must still be recognised by its beginning.
        var frames = string.Concat(Enumerable.Range(0, 1000).Select(k => "   at Game.Frame" + k + "(" + huge + ") in /src/Game.cs:line 1\n"));

        var error = SessionError.FromFatalOutput("Process terminated. " + huge + "\n" + frames)!;

        Assert.InRange(error.Message.Length, 1, SessionError.MessageLength);
        Assert.Equal(SessionError.FrameCount, error.Frames.Count);
        Assert.All(error.Frames, f => Assert.InRange(f.Length, 1, SessionError.FrameLength));
        Assert.All(error.Frames.Append(error.Message), t => Assert.DoesNotContain(t, char.IsControl));
        Assert.StartsWith("Game.Frame0(", error.Frames[0], StringComparison.Ordinal);

        // Cut at its bound, a text never ends in half a character.
        var faces = SessionError.FromFatalOutput("Process terminated. " + "x" + string.Concat(Enumerable.Repeat("\U0001F600", 400)))!.Message;
        // One x and 400 faces of two UTF-16 units make 801 units. Behind the x, whole faces end
        // only at odd lengths, so a cut at the bound would split one, and the text stops one unit
        // short of it.
        Assert.Equal(SessionError.MessageLength - 1, faces.Length);
        Assert.True(char.IsLowSurrogate(faces[^1]));
    }
}
