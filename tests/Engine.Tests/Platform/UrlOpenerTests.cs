using TestSupport;

namespace Engine.Tests.Platform;

/// <summary>An address the system opener cannot open reaches the host's handler on the main thread, with the reason.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class UrlOpenerTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("opener-test-").FullName;
    private readonly List<(string Url, string Reason, bool OnMainThread)> failures = [];
    private readonly string? path = Environment.GetEnvironmentVariable("PATH");

    public void Dispose()
    {
        Environment.SetEnvironmentVariable("PATH", path);
        EngineHost.Start(new HostOptions { PersistentDataPath = folder, PackagedAssetsPath = folder });
        Directory.Delete(folder, recursive: true);
    }

    [Theory]
    [InlineData(null, "No such file")]
    [InlineData(3, "the system opener ended with code 3")]
    [InlineData(0, null)]
    public void TheSystemOpenerMissingOrFailingReportsTheAddress(int? exitCode, string? reason)
    {
        // The system opener is looked up on the path: a folder with a stand-in that ends with the code, or nothing.
        var bin = Directory.CreateDirectory(Path.Combine(folder, "bin")).FullName;
        if (exitCode is { } code)
        {
            var opener = Path.Combine(bin, "xdg-open");
            File.WriteAllText(opener, $"#!/bin/sh\nexit {code}\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        Environment.SetEnvironmentVariable("PATH", bin);
        Start();
        using var logged = new ManualResetEventSlim();
        void Watch(string message, string trace, LogType type) => logged.Set();
        Log.MessageReceivedThreaded += Watch;
        try
        {
            Application.OpenUrl("mailto:privacy@numbrook.example");
            if (exitCode == 0)
            {
                TestHost.Step(3);
                Assert.Empty(failures);
                return;
            }

            // The warning follows the hand-over to the main thread, so one frame later the handler has run.
            Assert.True(logged.Wait(TimeSpan.FromSeconds(30)), "the opener's end was never noticed");
            TestHost.Step();
        }
        finally
        {
            Log.MessageReceivedThreaded -= Watch;
        }

        var failure = Assert.Single(failures);
        Assert.Equal(("mailto:privacy@numbrook.example", true), (failure.Url, failure.OnMainThread));
        Assert.Contains(reason!, failure.Reason, StringComparison.Ordinal);
    }

    private void Start() => EngineHost.Start(new HostOptions
    {
        PersistentDataPath = folder,
        PackagedAssetsPath = folder,
        UrlOpenFailed = (url, reason) => failures.Add((url, reason, MainThread.IsCurrent)),
    });
}
