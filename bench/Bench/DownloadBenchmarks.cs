/*
 * Times three ways of fetching the same archive from a loopback server to disk: two HttpClient
 * copies and the DownloadManager. Setup starts the engine host before it asks for the manager,
 * builds the archive in memory and runs each way once, comparing the files byte for byte. Each way
 * writes to its own folder under one temporary root, so a run replaces only its own earlier file.
 * The manager's way also needs frames, which the benchmark steps itself until the unit is done.
 */
using System.IO.Compression;
using BenchmarkDotNet.Attributes;
using Engine;
using GameFrameWork;
using TestSupport;

namespace Bench;

/// <summary>
/// A 5 MB archive from a loopback server: through the download service (a ".partial" file flushed and
/// moved into place, progress and the final report on the main thread) against bare HttpClient copies
/// of the same body to disk: the fastest one we know (the baseline: a pooled connection, an unbuffered
/// file preallocated to the body's length, one large buffer) and the plain default form.
/// </summary>
[MemoryDiagnoser]
public class DownloadBenchmarks
{
    private const int CopyBuffer = 1 << 20;
    private readonly HttpClient bare = new();
    private readonly HttpClient fastest = new(new SocketsHttpHandler { AutomaticDecompression = System.Net.DecompressionMethods.None, UseCookies = false });
    /// <summary>
    /// Shared by the runs of the fastest copy, so its allocation is not measured; two copies at
    /// once would overwrite each other's data.
    /// </summary>
    private readonly byte[] copyBuffer = new byte[CopyBuffer];
    private LoopbackHttpServer server = null!;
    private byte[] archive = [];
    private string root = string.Empty;
    private string url = string.Empty;
    private DownloadManager manager = null!;

    [GlobalSetup]
    public void Setup()
    {
        root = Directory.CreateTempSubdirectory("bench-download-").FullName;
        EngineHost.Start(new HostOptions { PersistentDataPath = Path.Combine(root, "data"), PackagedAssetsPath = root });
        manager = DownloadManager.GetInstance();
        archive = MakeArchive(5 << 20);
        server = new LoopbackHttpServer(async context =>
        {
            // Sent as Content-Length, which the fastest copy reads to preallocate its file.
            context.Response.ContentLength64 = archive.Length;
            await context.Response.OutputStream.WriteAsync(archive);
        });
        url = server.Url("GameMain.zip");

        // One unmeasured run of each way, so the files checked below exist and a wrong copy stops
        // the benchmark before any timing.
        BareHttpClientCopy().GetAwaiter().GetResult();
        FastestBareCopy().GetAwaiter().GetResult();
        ThroughDownloadManager();
        foreach (var file in new[] { BarePath, FastestPath, ManagerPath })
        {
            if (!File.ReadAllBytes(file).AsSpan().SequenceEqual(archive))
            {
                throw new InvalidOperationException($"{file} does not hold the served archive.");
            }
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        server.Dispose();
        Directory.Delete(root, recursive: true);
    }

    private string BarePath => Path.Combine(root, "bare", "GameMain.zip");

    private string FastestPath => Path.Combine(root, "fastest", "GameMain.zip");

    private string ManagerPath => Path.Combine(root, "manager", "GameMain.zip");

    [Benchmark(Baseline = true)]
    public async Task FastestBareCopy()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FastestPath)!);
        using var response = await fastest.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        // Without a Content-Length this is 0, which preallocates nothing; the copy still works,
        // because the loop below runs to the end of the body.
        var length = response.Content.Headers.ContentLength ?? 0;
        await using var body = await response.Content.ReadAsStreamAsync();
        using var file = new FileStream(FastestPath, new FileStreamOptions
        {
            Mode = FileMode.Create,
            Access = FileAccess.Write,
            BufferSize = 0,
            PreallocationSize = length,
        });
        int read;
        // A read may fill only part of the buffer, so just the bytes read are written; 0 marks the
        // end of the body.
        while ((read = await body.ReadAsync(copyBuffer)) > 0)
        {
            file.Write(copyBuffer, 0, read);
        }
    }

    [Benchmark]
    public async Task BareHttpClientCopy()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(BarePath)!);
        using var response = await bare.GetAsync(url, HttpCompletionOption.ResponseHeadersRead);
        response.EnsureSuccessStatusCode();
        await using var file = File.Create(BarePath);
        await response.Content.CopyToAsync(file);
    }

    [Benchmark]
    public void ThroughDownloadManager()
    {
        string? error = null;
        var unit = new DownloadUnit
        {
            name = "GameMain",
            downUrl = url,
            savePath = ManagerPath,
            progressFunc = static (_, _, _) => { },
            errorFunc = (_, message) => error = message,
        };
        manager.DownloadCoroutineHandlerFileDirect(unit, true);
        // This thread plays the main thread: it waits up to ten seconds for work, then steps a
        // frame so that queued callbacks can run. Blocking on the unit without stepping would
        // leave them waiting.
        while (!unit.IsDone)
        {
            MainThread.WaitForExpectedWork(TimeSpan.FromSeconds(10));
            FrameLoop.Step(0f);
        }

        // The callback only records the message; throwing here, after the loop, makes a failed
        // download fail the benchmark instead of counting as a fast run.
        if (error is not null)
        {
            throw new InvalidOperationException(error);
        }
    }

    private static byte[] MakeArchive(int payload)
    {
        var content = new byte[payload];
        // The fixed seed gives the same bytes in every process, so runs are comparable.
        new Random(42).NextBytes(content);
        using var memory = new MemoryStream();
        // The archive's directory is written when the ZipArchive is disposed, so this block must
        // close before ToArray; leaveOpen keeps the memory stream usable after that.
        using (var zip = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            using var entry = zip.CreateEntry("GameMain_2.dll.bytes", CompressionLevel.NoCompression).Open();
            entry.Write(content);
        }

        return memory.ToArray();
    }
}
