using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Numbrook.Serving;

/// <summary>
/// The files of a served folder: regular files only, whose real path, after every link, lies inside the
/// folder's own real path. A link in the folder to a file elsewhere, a device or a pipe is not there.
/// </summary>
internal sealed class ContainedFiles(string root) : IFileProvider, IDisposable
{
    private readonly PhysicalFileProvider files = new(root);
    private readonly string realRoot = InputFiles.RealPath(root) ?? throw new DirectoryNotFoundException($"The folder to serve, {root}, does not exist.");

    /// <summary>The real path of <paramref name="path"/> when it is a regular file inside <paramref name="realFolder"/>, else null.</summary>
    public static string? Resolve(string realFolder, string path) =>
        InputFiles.RealPath(path) is { } real
        && real.StartsWith(Path.TrimEndingDirectorySeparator(realFolder) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
        && InputFiles.IsRegularFile(real)
            ? real
            : null;

    // The file is described by its real path, so a link inside the folder serves its target's length and date.
    public IFileInfo GetFileInfo(string subpath) =>
        files.GetFileInfo(subpath) is { Exists: true, PhysicalPath: { } path } && Resolve(realRoot, path) is { } real
            ? new PhysicalFileInfo(new FileInfo(real))
            : new NotFoundFileInfo(subpath);

    // Nothing lists folders; a listing would show names that are not served.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => files.Watch(filter);

    public void Dispose() => files.Dispose();
}
