namespace Player.Tests;

public sealed class QuitSignalTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public void ASignalEndsTheRunLikeTheCloseButtonAndTheGameIsKept(string signal)
    {
        using var run = player.Launch(new PlayerStart { Arguments = ["--headless"] });
        var started = run.WaitForLine(l => l.StartsWith("[Info] Numbrook: new game ", StringComparison.Ordinal));

        run.Signal(signal);
        var (exitCode, output, errors) = run.WaitForExit();

        Assert.True(exitCode == 0, errors);
        Assert.Contains($"[Info] Quitting on SIG{signal}, as asked.", output);
        var game = started["[Info] Numbrook: new game ".Length..];
        Assert.Contains("[Info] Numbrook: game left " + game, output);
        Assert.Contains("[Info] Numbrook: game restored " + game, player.Run("--headless", "--exit-after", "0").Output);
    }
}
