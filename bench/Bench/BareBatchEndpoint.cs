using System.Buffers;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Bench;

/// <summary>
/// The least an ASP.NET Core endpoint does with a batch: its body appended to one file as it came, unchecked,
/// and an answer with the count of its lines; served as the collector is, at its path, on loopback.
/// </summary>
internal sealed class BareBatchEndpoint : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly FileStream file;

    private BareBatchEndpoint(WebApplication app, FileStream file) => (this.app, this.file) = (app, file);

    public string Url => app.Urls.Single();

    public static async Task<BareBatchEndpoint> StartAsync(string path, string endpoint)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        builder.WebHost.UseKestrelCore().ConfigureKestrel(options => options.Listen(IPAddress.Loopback, 0));
        builder.Services.AddRoutingCore();
        var app = builder.Build();
        var bare = new BareBatchEndpoint(app, new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0));
        app.UseRouting();
        app.MapPost(endpoint, bare.AppendAsync);
        await app.StartAsync();
        return bare;
    }

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        await file.DisposeAsync();
    }

    /// <summary>The whole body from the request's pipe into one pooled buffer, then one write of it, so batches never interleave.</summary>
    private async Task AppendAsync(HttpContext context)
    {
        var reader = context.Request.BodyReader;
        var read = await reader.ReadAsync();
        while (!read.IsCompleted)
        {
            reader.AdvanceTo(read.Buffer.Start, read.Buffer.End);
            read = await reader.ReadAsync();
        }

        var length = (int)read.Buffer.Length;
        var body = ArrayPool<byte>.Shared.Rent(length);
        read.Buffer.CopyTo(body);
        reader.AdvanceTo(read.Buffer.End);
        lock (file)
        {
            file.Write(body, 0, length);
        }

        var lines = body.AsSpan(0, length).Count((byte)'\n');
        ArrayPool<byte>.Shared.Return(body);
        context.Response.ContentType = "application/json";
        await context.Response.WriteAsync($"{{\"accepted\":{lines}}}");
    }
}
