using TestSupport;

namespace Engine.Tests.Loop;

/// <summary>A driver stepping as fast as it can waits for announced background work, however much was posted before.</summary>
public sealed class ExpectedWorkTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, true)]
    public void AWaitReturnsOnlyOnceTheAnnouncedWorkHasPosted(int announced, bool waitForAll)
    {
        // Posts already run must not count as the announced work's.
        for (var i = 0; i < 5; i++)
        {
            MainThread.Post(() => { });
        }

        TestHost.Step();

        var ran = 0;
        using var go = new ManualResetEventSlim();
        for (var i = 0; i < announced; i++)
        {
            var result = MainThread.ExpectPost();
            _ = Task.Run(() =>
            {
                go.Wait();
                result.Post(() => ran++);
            });
        }

        go.Set();
        if (waitForAll)
        {
            MainThread.WaitForAllExpectedWork(TimeSpan.FromSeconds(10));
        }
        else
        {
            MainThread.WaitForExpectedWork(TimeSpan.FromSeconds(10));
        }

        TestHost.Step();
        Assert.Equal(announced, ran);
    }
}
