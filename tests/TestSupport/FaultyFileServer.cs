using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TestSupport;

/// <summary>
/// A raw HTTP/1.1 server on 127.0.0.1 serving one file, with faults a real server shows: a connection
/// closed mid-body, Range requests ignored, an error status, or no answer at all. It counts the body
/// bytes it sent, so a test can tell whether anything was fetched twice.
/// </summary>
public sealed class FaultyFileServer : IDisposable
{
    public const string ETag = "\"v1\"";
    private const int ChunkSize = 16 * 1024;
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentQueue<IReadOnlyDictionary<string, string>> requests = new();
    private readonly byte[] content;
    private readonly SemaphoreSlim arrived = new(0);
    private int requestCount;
    private long bodyBytesSent;

    public FaultyFileServer(byte[] content)
    {
        this.content = content;
        listener.Start();
        Port = ((IPEndPoint)listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    /// <summary>Anything but 200 is answered with that status and a short text body.</summary>
    public int Status { get; init; } = 200;

    public bool HonourRange { get; init; } = true;

    /// <summary>Without a length the body simply ends when the connection closes.</summary>
    public bool SendLength { get; init; } = true;

    /// <summary>Per request (0 first): close the connection after this many body bytes, or null for all.</summary>
    public Func<int, long?> CutAfter { get; init; } = _ => null;

    /// <summary>Accept the connection, read the request and never send a byte.</summary>
    public bool NeverAnswer { get; init; }

    /// <summary>Each answer waits until this task ends: a server that answers late.</summary>
    public Task Hold { get; init; } = Task.CompletedTask;

    public int Port { get; }

    public long BodyBytesSent => Interlocked.Read(ref bodyBytesSent);

    /// <summary>The headers of each request so far, by lower-case name.</summary>
    public IReadOnlyList<IReadOnlyDictionary<string, string>> Requests => requests.ToArray();

    public string Url(string path = "file.zip") => $"http://127.0.0.1:{Port}/{path}";

    /// <summary>Blocks until that many more requests have arrived, at most for ten seconds.</summary>
    public bool WaitForRequests(int count)
    {
        for (var i = 0; i < count; i++)
        {
            if (!arrived.Wait(TimeSpan.FromSeconds(10)))
            {
                return false;
            }
        }

        return true;
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }

            _ = Task.Run(() => ServeAsync(client));
        }
    }

    private async Task ServeAsync(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var headers = await ReadHeadAsync(stream);
                var index = Interlocked.Increment(ref requestCount) - 1;
                requests.Enqueue(headers);
                arrived.Release();
                if (NeverAnswer)
                {
                    await Task.Delay(Timeout.Infinite, stop.Token);
                }

                await Hold.WaitAsync(stop.Token);

                await RespondAsync(stream, headers, CutAfter(index));
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
            {
                // The client went away or the server stopped.
            }
        }
    }

    private async Task RespondAsync(NetworkStream stream, IReadOnlyDictionary<string, string> headers, long? cut)
    {
        if (Status != 200)
        {
            var text = Encoding.ASCII.GetBytes($"status {Status}");
            var reason = Status switch { 404 => "Not Found", 500 => "Internal Server Error", _ => "Error" };
            await WriteHeadAsync(stream, $"{Status} {reason}", [$"Content-Length: {text.Length}"]);
            await stream.WriteAsync(text, stop.Token);
            return;
        }

        var start = 0L;
        var status = "200 OK";
        var fields = new List<string> { $"ETag: {ETag}" };
        if (HonourRange && headers.TryGetValue("range", out var range) && range.StartsWith("bytes=", StringComparison.Ordinal) && range.EndsWith('-'))
        {
            start = long.Parse(range["bytes=".Length..^1]);
            status = "206 Partial Content";
            fields.Add($"Content-Range: bytes {start}-{content.Length - 1}/{content.Length}");
        }

        if (SendLength)
        {
            fields.Add($"Content-Length: {content.Length - start}");
        }

        await WriteHeadAsync(stream, status, fields);
        var end = cut is { } limit ? Math.Min(content.Length, start + limit) : content.Length;
        for (var at = start; at < end; at += ChunkSize)
        {
            var length = (int)Math.Min(ChunkSize, end - at);
            await stream.WriteAsync(content.AsMemory((int)at, length), stop.Token);
            Interlocked.Add(ref bodyBytesSent, length);
        }

        await stream.FlushAsync(stop.Token);
    }

    private async Task WriteHeadAsync(NetworkStream stream, string status, IEnumerable<string> headers)
    {
        var head = new StringBuilder($"HTTP/1.1 {status}\r\nConnection: close\r\n");
        foreach (var header in headers)
        {
            head.Append(header).Append("\r\n");
        }

        await stream.WriteAsync(Encoding.ASCII.GetBytes(head.Append("\r\n").ToString()), stop.Token);
    }

    private async Task<IReadOnlyDictionary<string, string>> ReadHeadAsync(NetworkStream stream)
    {
        var bytes = new List<byte>();
        var one = new byte[1];
        while (bytes.Count < 4 || bytes[^4] != '\r' || bytes[^3] != '\n' || bytes[^2] != '\r' || bytes[^1] != '\n')
        {
            if (await stream.ReadAsync(one, stop.Token) == 0)
            {
                throw new IOException("The client closed before the request head ended.");
            }

            bytes.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString([.. bytes]).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var headers = new Dictionary<string, string>(StringComparer.Ordinal) { ["request-line"] = lines[0] };
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }

        return headers;
    }
}
