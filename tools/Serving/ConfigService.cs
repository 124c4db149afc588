using System.Text;
using System.Text.Json;
using CDNConfig;
using QUORVEX.HotUpdate;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Numbrook.Serving;

/// <summary>
/// The configuration service: a <see cref="GetCDNConfigRequest"/> names a file of the published folder's
/// hotfix/ folder, and the answer is a <see cref="GetCDNConfigResponse"/> whose Config is its text.
/// </summary>
internal static class ConfigService
{
    public const string Path = "/usertest/playerhelper";

    private const int MaxRequestBytes = 64 * 1024;
    /// <summary>The service hands out tables, their signatures and metadata, nothing else that may lie in the folder.</summary>
    private static readonly string[] ServedKinds = [".csv", ".sig", TableMetadata.FileSuffix];

    private static readonly JsonSerializerOptions RequestFormat = new() { IncludeFields = true };

    public static void Map(IEndpointRouteBuilder endpoints, string folder) =>
        endpoints.MapPost(Path, (HttpContext context) => AnswerAsync(context, folder));

    private static async Task AnswerAsync(HttpContext context, string folder)
    {
        var request = await ReadRequestAsync(context.Request);
        if (request is null || !IsPlainFileName(request.CDNConfigFileName))
        {
            // Only a bare name of a file in the folder is asked for; anything with a path in it is refused.
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        var file = System.IO.Path.Combine(folder, request.CDNConfigFileName);
        if (!ServedKinds.Any(kind => file.EndsWith(kind, StringComparison.OrdinalIgnoreCase))
            || InputFiles.RealPath(folder) is not { } realFolder || ContainedFiles.Resolve(realFolder, file) is null)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        byte[] bytes;
        try
        {
            bytes = await File.ReadAllBytesAsync(file, context.RequestAborted);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            // An empty body: the shell then reports just the status.
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }

        // Decoded without dropping a byte-order mark, so the text encodes back to the exact bytes a signature covers.
        var answer = new GetCDNConfigResponse { RepCode = 0, Error = string.Empty, Config = Encoding.UTF8.GetString(bytes) };
        context.Response.ContentType = "application/json; charset=utf-8";
        await context.Response.WriteAsync(answer.JsonConvert(), context.RequestAborted);
    }

    private static async Task<GetCDNConfigRequest?> ReadRequestAsync(HttpRequest request)
    {
        if (await BoundedBody.ReadAsync(request, MaxRequestBytes) is not { } body)
        {
            return null;
        }

        try
        {
            return JsonSerializer.Deserialize<GetCDNConfigRequest>(body, RequestFormat);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static bool IsPlainFileName(string? name) =>
        !string.IsNullOrEmpty(name)
        && name[0] != '.'
        && name.IndexOfAny(['/', '\\', ':']) < 0
        && name.IndexOfAny(System.IO.Path.GetInvalidFileNameChars()) < 0
        && !name.Contains("..", StringComparison.Ordinal);
}
