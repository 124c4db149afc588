using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.FileProviders;

namespace Numbrook.Serving;

/// <summary>Which files of a published folder are served, and as what.</summary>
internal static class PublishedFiles
{
    /// <summary>
    /// Only the kinds a published folder holds: tables, signatures, metadata and key rotations (JSON), archives
    /// and raw assembly files. Anything
    /// else, a private key put there by mistake included, is not served; nor are dot files, such as the
    /// temporary files of a table being written.
    /// </summary>
    public static StaticFileOptions Options(IFileProvider files)
    {
        var types = new FileExtensionContentTypeProvider(new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            [".csv"] = "text/csv; charset=utf-8",
            [".sig"] = "text/plain; charset=utf-8",
            [".json"] = "application/json; charset=utf-8",
            [".zip"] = "application/zip",
            [".bytes"] = "application/octet-stream",
        });
        return new StaticFileOptions { FileProvider = files, ContentTypeProvider = types, ServeUnknownFileTypes = false };
    }
}
