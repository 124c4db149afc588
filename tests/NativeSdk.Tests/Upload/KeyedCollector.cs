using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using NativeSdk.Upload;
using TestSupport;

namespace NativeSdk.Tests.Upload;

/// <summary>
/// A collector on the loopback that speaks enrolment and signed batches: it binds each device id to the first
/// key enrolled for it, takes only batches that key signed, keeps where each stream stands (a batch past it
/// is answered 409 with that offset) and stores each line once. Answers can be queued in front of it.
/// </summary>
public sealed class KeyedCollector : IDisposable
{
    private readonly LoopbackHttpServer server;
    private readonly bool older;
    private readonly ConcurrentDictionary<string, byte[]> keys = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Func<Func<Answer>, Answer>> front = new();
    private readonly Dictionary<(string Device, string Stream), long> ends = [];
    private readonly List<Stored> stored = [];

    /// <param name="older">As a collector from before enrolments: 404 to an enrolment, the signatures not looked at but kept, answers without a SHA-256.</param>
    public KeyedCollector(bool older = false)
    {
        this.older = older;
        server = new LoopbackHttpServer(RespondAsync);
    }

    public string Url => server.Url("/").TrimEnd('/');

    /// <summary>Each request as "enrol" or "batch STREAM OFFSET", in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public int Enrolments => Requests.Count(r => r == "enrol");

    public int Batches => Requests.Count(r => r.StartsWith("batch", StringComparison.Ordinal));

    /// <summary>What an older collector was sent: each batch's signed text and its signature.</summary>
    public ConcurrentQueue<(byte[] Signed, string? Signature)> Unchecked { get; } = new();

    /// <summary>The public key (SubjectPublicKeyInfo) bound to <paramref name="device"/>.</summary>
    public byte[]? KeyOf(string device) => keys.GetValueOrDefault(device);

    /// <summary>The stored lines' events, in the order they were stored.</summary>
    public List<string> StoredEvents()
    {
        lock (stored)
        {
            return [.. stored.Select(s => s.Event)];
        }
    }

    /// <summary>The streams lines were stored under, in the order they first were.</summary>
    public List<string> Streams()
    {
        lock (stored)
        {
            return [.. stored.Select(s => s.Stream).Distinct()];
        }
    }

    /// <summary>Binds <paramref name="device"/> to a key that is not the device's.</summary>
    public void BindToAnotherKey(string device)
    {
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        keys[device] = other.ExportSubjectPublicKeyInfo();
    }

    /// <summary>Loses every enrolled key, as a collector whose key store was reset.</summary>
    public void ForgetKeys() => keys.Clear();

    /// <summary>Loses what the streams hold from <paramref name="offset"/> on, as a collector put back to an older copy.</summary>
    public void LoseFrom(long offset)
    {
        lock (stored)
        {
            stored.RemoveAll(s => s.Offset >= offset);
            foreach (var stream in ends.Keys.ToList())
            {
                ends[stream] = Math.Min(ends[stream], offset);
            }
        }
    }

    /// <summary>The next batch is answered <paramref name="status"/> with <paramref name="body"/>, without being looked at.</summary>
    public void QueueAnswer(int status, string body) => front.Enqueue(_ => new Answer(status, body));

    /// <summary>
    /// The next batch is taken, but its answer names the SHA-256 of <paramref name="other"/> bytes, as a man in
    /// the middle's would, or none when they are null.
    /// </summary>
    public void QueueForeignAnswer(string? other) => front.Enqueue(honest =>
    {
        var answer = honest();
        var body = JsonNode.Parse(answer.Body)!.AsObject();
        body.Remove("sha256");
        if (other is not null)
        {
            body["sha256"] = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(other)));
        }

        return answer with { Body = body.ToJsonString() };
    });

    public void Dispose() => server.Dispose();

    private async Task RespondAsync(HttpListenerContext context)
    {
        using var read = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(read);
        var body = read.ToArray();
        var query = context.Request.QueryString;
        var answer = context.Request.Url!.AbsolutePath switch
        {
            AnalyticsUploader.EnrolmentPath => Enrol(query["device"]!, body),
            AnalyticsUploader.CollectorPath => Batch(query["device"]!, query["stream"]!, long.Parse(query["offset"]!, CultureInfo.InvariantCulture), body, context.Request.Headers[CollectorClient.SignatureHeader]),
            _ => new Answer(404, "{}"),
        };
        context.Response.StatusCode = answer.Status;
        context.Response.ContentType = "application/json";
        await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(answer.Body));
    }

    private Answer Enrol(string device, byte[] body)
    {
        Requests.Enqueue("enrol");
        if (older)
        {
            return new Answer(404, "{}");
        }

        var key = Convert.FromBase64String(JsonDocument.Parse(body).RootElement.GetProperty("publicKey").GetString()!);
        using (var check = ECDsa.Create())
        {
            check.ImportSubjectPublicKeyInfo(key, out _);
        }

        var bound = keys.GetOrAdd(device, key);
        return bound == key ? new Answer(200, """{"enrolled":"new"}""")
            : bound.AsSpan().SequenceEqual(key) ? new Answer(200, """{"enrolled":"known"}""")
            : new Answer(409, """{"error":"the device id is bound to another key"}""");
    }

    private Answer Batch(string device, string stream, long offset, byte[] body, string? signature)
    {
        Requests.Enqueue($"batch {stream} {offset}");
        return front.TryDequeue(out var queued) ? queued(Honest) : Honest();

        Answer Honest()
        {
            var signed = Encoding.UTF8.GetBytes($"numbrook-batch-v1\n{device}\n{stream}\n{offset}\n{Convert.ToHexStringLower(SHA256.HashData(body))}");
            if (older)
            {
                Unchecked.Enqueue((signed, signature));
                var counted = Store(device, stream, offset, body);
                var answer = JsonNode.Parse(counted.Body)!.AsObject();
                answer.Remove("sha256");
                return counted with { Body = answer.ToJsonString() };
            }

            if (signature is null)
            {
                return new Answer(401, """{"error":"unsigned"}""");
            }

            if (!keys.TryGetValue(device, out var key))
            {
                return new Answer(401, """{"error":"unknown key"}""");
            }

            using var verifier = ECDsa.Create();
            verifier.ImportSubjectPublicKeyInfo(key, out _);
            if (!verifier.VerifyData(signed, Convert.FromBase64String(signature), HashAlgorithmName.SHA256))
            {
                return new Answer(401, """{"error":"bad signature"}""");
            }

            return Store(device, stream, offset, body);
        }
    }

    private Answer Store(string device, string stream, long offset, byte[] body)
    {
        lock (stored)
        {
            var end = ends.GetValueOrDefault((device, stream));
            if (offset > end)
            {
                return new Answer(409, $$"""{"error":"a gap before the batch","expected":{{end}}}""");
            }

            var (accepted, duplicates) = (0, 0);
            var at = offset;
            foreach (var line in body.AsSpan().Split((byte)'\n'))
            {
                var text = body.AsSpan()[line];
                if (!text.IsEmpty && at >= end)
                {
                    stored.Add(new Stored(stream, at, JsonDocument.Parse(text.ToArray()).RootElement.GetProperty("event").GetString()!));
                    accepted++;
                }
                else if (!text.IsEmpty)
                {
                    duplicates++;
                }

                at += text.Length + 1;
            }

            ends[(device, stream)] = Math.Max(end, offset + body.Length);
            return new Answer(200, $$"""{"accepted":{{accepted}},"duplicates":{{duplicates}},"rejected":0,"sha256":"{{Convert.ToHexStringLower(SHA256.HashData(body))}}"}""");
        }
    }

    private sealed record Stored(string Stream, long Offset, string Event);

    private sealed record Answer(int Status, string Body);
}
