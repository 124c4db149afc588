namespace Player.Tests;

public sealed class AnalyticsFailureTests : IDisposable
{
    private readonly PlayerProcess player = new();

    public void Dispose() => player.Dispose();

    [Fact]
    public void AFolderInPlaceOfTheAnalyticsFileCostsOneWarningAndTheGameStarts()
    {
        var analytics = Path.Combine(player.DataDirectory, "analytics.jsonl");
        Directory.CreateDirectory(analytics);

        var (exitCode, output, errors) = player.Run("--headless", "--exit-after", "0");

        Assert.True(exitCode == 0, errors);
        Assert.Contains("[Info] GameMain started, content version 2", output);
        Assert.Single(output, l => l.StartsWith("[Warning] ", StringComparison.Ordinal) && l.Contains(analytics, StringComparison.Ordinal));
        Assert.DoesNotContain(output, l => l.StartsWith("[Exception]", StringComparison.Ordinal) || l.StartsWith("[Error]", StringComparison.Ordinal));
        Assert.Empty(Directory.EnumerateFileSystemEntries(analytics));
    }
}
