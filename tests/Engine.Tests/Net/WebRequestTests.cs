/*
 * Exercises WebRequest over HTTP against a loopback server and over files in the packaged assets
 * folder, including files read ahead. Requests finish only as the engine is stepped, so the tests
 * start a request, step the TestHost until IsDone and then look at status, bytes and error. The
 * read-ahead tests also wait for the background read to arrive before they ask for the file. The
 * engine's state is static, so each test gets its own TestHost and disposes it afterwards.
 */
using System.Text;
using Engine.Net;
using TestSupport;

namespace Engine.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    private readonly TestHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void HttpGetCompletesOnTheMainThreadWithTheBody()
    {
        using var server = new LoopbackHttpServer(async c => await c.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes("hello")));
        var request = WebRequest.Get(server.Url("/table.csv"));
        var seen = CompleteOnMainThread(request);

        Assert.Equal(Environment.CurrentManagedThreadId, seen);
        Assert.True(request.Succeeded);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal("hello", request.Text);
    }

    [Fact]
    public void HttpErrorStatusAndRefusedConnectionCompleteWithAnError()
    {
        // The handler sets only the status and writes no body, so the error has to come from the
        // 404 itself.
        using var server = new LoopbackHttpServer(c =>
        {
            c.Response.StatusCode = 404;
            return Task.CompletedTask;
        });
        var notFound = WebRequest.Get(server.Url("/missing"));
        // Nothing is expected to listen on a port just found free. No response arrives, which is
        // why the status stays 0 while Error is set.
        var refused = WebRequest.Get($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}/x");
        TestHost.StepUntil(() => notFound.IsDone && refused.IsDone);

        Assert.Equal(404, notFound.StatusCode);
        Assert.Contains("404", notFound.Error);
        Assert.Equal(0, refused.StatusCode);
        Assert.NotNull(refused.Error);
        Assert.False(refused.Succeeded);
    }

    [Fact]
    public void PackagedFilesAreReadButNothingOutsideThePackage()
    {
        File.WriteAllBytes(Path.Combine(host.AssetsPath, "GameMain_2.dll.bytes"), [1, 2, 3]);
        // The file outside is really written, and the test asks for the word "outside" in the
        // error, so a plain file-not-found failure would not pass.
        File.WriteAllText(Path.Combine(host.Root, "secret.txt"), "no");
        var packaged = WebRequest.Get(Application.PackagedAssetsPath + "/GameMain_2.dll.bytes");
        var escaping = WebRequest.Get(Application.PackagedAssetsPath + "/../secret.txt");
        TestHost.StepUntil(() => packaged.IsDone && escaping.IsDone);

        Assert.Equal([1, 2, 3], packaged.Bytes);
        Assert.Null(packaged.Error);
        Assert.Null(escaping.Bytes);
        Assert.Contains("outside", escaping.Error);
    }

    /// <summary>
    /// These names break if the path is treated as an escaped URL: "a%41b" would turn into "aAb",
    /// and "#" would start a fragment and cut off the rest of the path.
    /// </summary>
    [Theory]
    [InlineData("a%41b")]
    [InlineData("with space")]
    [InlineData("hash#mark")]
    [InlineData("Zähler 数字")]
    public void PackagedFilesAreReadFromAFolderWithAnyName(string folder)
    {
        var assets = Path.Combine(host.Root, folder, "PackagedAssets");
        Directory.CreateDirectory(assets);
        File.WriteAllBytes(Path.Combine(assets, "GameMain_2.dll.bytes"), [7, 8]);
        // Starting the engine again moves Application.PackagedAssetsPath to the new folder, so the
        // request below must be built after this call.
        EngineHost.Start(new HostOptions { PersistentDataPath = host.DataPath, PackagedAssetsPath = assets });
        var request = WebRequest.Get(Application.PackagedAssetsPath + "/GameMain_2.dll.bytes");
        TestHost.StepUntil(() => request.IsDone);

        Assert.Null(request.Error);
        Assert.Equal([7, 8], request.Bytes);
    }

    [Fact]
    public void APackagedFileReadAheadIsDoneAtOnceForItsFirstRequestOnly()
    {
        var path = Application.PackagedAssetsPath + "/GameMain_2.dll.bytes";
        File.WriteAllBytes(path, [4, 5, 6]);
        WebRequest.ReadAhead(path);
        StepOnceItArrived();

        var first = WebRequest.Get(path);
        var second = WebRequest.Get(path);

        Assert.True(first.Succeeded);
        Assert.Equal(200, first.StatusCode);
        Assert.Equal([4, 5, 6], first.Bytes);
        // The first request used up the read-ahead bytes, so the second has to read the file
        // itself and cannot be done before a step.
        Assert.False(second.IsDone);
        TestHost.StepUntil(() => second.IsDone);
        Assert.Equal([4, 5, 6], second.Bytes);
        // Each request owns its array, so a caller that changes one result does not alter the
        // other.
        Assert.NotSame(first.Bytes, second.Bytes);
    }

    /// <summary>
    /// The cases are a file that does not exist, a path that leaves the package, and a good file
    /// whose read-ahead result is dropped before the request.
    /// </summary>
    [Theory]
    [InlineData("missing.dll.bytes", false)]
    [InlineData("../secret.txt", false)]
    [InlineData("GameMain_2.dll.bytes", true)]
    public void WhatIsNotReadAheadIsReadByTheRequestWithTheSameResult(string file, bool forgotten)
    {
        File.WriteAllBytes(Path.Combine(host.AssetsPath, "GameMain_2.dll.bytes"), [1]);
        File.WriteAllText(Path.Combine(host.Root, "secret.txt"), "no");
        var path = Application.PackagedAssetsPath + "/" + file;
        // This request finishes before ReadAhead is called, so it gives the ordinary result that
        // the later request is compared with.
        var plain = WebRequest.Get(path);
        TestHost.StepUntil(() => plain.IsDone);

        WebRequest.ReadAhead(path);
        StepOnceItArrived();
        if (forgotten)
        {
            WebRequest.ForgetReadAhead();
        }

        var request = WebRequest.Get(path);
        Assert.False(request.IsDone);
        TestHost.StepUntil(() => request.IsDone);
        Assert.Equal(plain.Bytes, request.Bytes);
        Assert.Equal(plain.StatusCode, request.StatusCode);
        Assert.Equal(plain.Error, request.Error);
    }

    /// <summary>
    /// Waiting comes first because the background read must have posted its result before the step
    /// that runs the post. Stepping straight away could miss it.
    /// </summary>
    private static void StepOnceItArrived()
    {
        MainThread.WaitForExpectedWork(TimeSpan.FromSeconds(10));
        TestHost.Step();
    }

    /// <summary>
    /// Runs the wait as a component's task and returns the id of the thread it resumed on. Managed
    /// thread ids are never 0, so 0 serves as "not resumed yet".
    /// </summary>
    private static int CompleteOnMainThread(WebRequest request)
    {
        var component = new SceneObject("waiter").AddComponent<Waiter>();
        component.StartTask(component.Wait(request));
        TestHost.StepUntil(() => component.ResumedOn != 0);
        return component.ResumedOn;
    }

    private sealed class Waiter : Component
    {
        public int ResumedOn { get; private set; }

        public System.Collections.IEnumerator Wait(WebRequest request)
        {
            // Yielding the request suspends the task until the request completes, so the next line
            // runs on whichever thread the engine resumes it.
            yield return request;
            ResumedOn = Environment.CurrentManagedThreadId;
        }
    }
}
