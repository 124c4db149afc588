using TestSupport;

namespace Engine.Tests.Storage;

public sealed class StoredSettingsTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void ValuesWrittenInOneRunAreReadByTheNext()
    {
        StoredSettings.SetString("HotUpdatePercent", "GameMain&2&37|");
        StoredSettings.SetString("other", "x");
        StoredSettings.DeleteKey("other");
        FrameLoop.Shutdown();

        host.Start();
        Assert.Equal("GameMain&2&37|", StoredSettings.GetString("HotUpdatePercent"));
        Assert.False(StoredSettings.HasKey("other"));
        Assert.Equal("fallback", StoredSettings.GetString("missing", "fallback"));

        StoredSettings.DeleteAll();
        StoredSettings.Save();
        host.Start();
        Assert.False(StoredSettings.HasKey("HotUpdatePercent"));
    }

    [Fact]
    public void AValueStoredByAnotherProcessIsReadHere()
    {
        var writer = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "fixtures", "settings-writer-path.txt")).Trim();
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var arg in new[] { writer, host.DataPath, "HotUpdatePercent", "GameMain&2&37|" })
        {
            start.ArgumentList.Add(arg);
        }

        using (var process = System.Diagnostics.Process.Start(start)!)
        {
            process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(TimeSpan.FromSeconds(60)));
            Assert.Equal(0, process.ExitCode);
        }

        host.Start();
        Assert.Equal("GameMain&2&37|", StoredSettings.GetString("HotUpdatePercent"));
    }

    [Fact]
    public void ADamagedFileIsReportedKeptAsideAndReplaced()
    {
        var file = Path.Combine(host.DataPath, StoredSettings.FileName);
        File.WriteAllText(file, "{ not json");
        using var log = new LogCapture();

        host.Start();
        Assert.Contains(log.Messages(LogType.Warning), m => m.Contains("damaged"));
        Assert.Equal("{ not json", File.ReadAllText(file + ".damaged"));

        StoredSettings.SetString("k", "v");
        StoredSettings.Save();
        host.Start();
        Assert.Equal("v", StoredSettings.GetString("k"));
    }
}
