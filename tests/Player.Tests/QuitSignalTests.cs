/*
 * Starts a headless game, ends it with a signal, and checks that the process exits with code 0,
 * logs the signal and leaves a game that the next launch restores.
 */
namespace Player.Tests;

public sealed class QuitSignalTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Theory]
    [InlineData("TERM", 1)]
    [InlineData("INT", 2)]
    [InlineData("HUP", 1)]
    public void ASignalEndsTheRunLikeTheCloseButtonAndTheGameIsKept(string signal, int times)
    {
        using var run = player.Launch(new PlayerStart { Arguments = ["--headless"] });
        var started = run.WaitForLine(l => l.StartsWith("[Info] Numbrook: new game ", StringComparison.Ordinal));

        // A terminal and "dotnet run" may each pass on the same Ctrl-C.
        for (var i = 0; i < times; i++)
        {
            run.Signal(signal);
        }

        var (exitCode, output, errors) = run.WaitForExit();

        Assert.True(exitCode == 0, errors);
        Assert.Contains($"[Info] Quitting on SIG{signal}, as asked.", output);
        // No move is made, so the text logged for the new game must reappear unchanged when the
        // game is left and when it is restored.
        var game = started["[Info] Numbrook: new game ".Length..];
        Assert.Contains("[Info] Numbrook: game left " + game, output);
        Assert.Contains("[Info] Numbrook: game restored " + game, player.Run("--headless", "--exit-after", "0").Output);
    }
}
