using System.Text;
using Numbrook.Serving;

namespace Numbrook.Cdn.Report.Page;

/// <summary>
/// The file <c>report --html</c> writes the page to. A missing file is made; an existing one is replaced only
/// when it is a regular file named .html or .htm, so a pipe, a device or a published table is never turned
/// into a page. A link is followed: the page replaces what it points at, and the link stays.
/// </summary>
public static class PageFile
{
    /// <summary>The full path the page would be written to, or a refusal of <paramref name="path"/>.</summary>
    public static string Target(string path)
    {
        var full = Path.GetFullPath(path);
        if (!Path.Exists(full))
        {
            return full;
        }

        if (!InputFiles.IsRegularFile(full))
        {
            throw new RefusedException($"{full} is not a regular file; the page is written only to a new file or over an .html page.");
        }

        var target = InputFiles.RealPath(full) ?? full;
        return Path.GetExtension(target).ToLowerInvariant() is ".html" or ".htm" ? target
            : throw new RefusedException($"{target} exists and is not an .html page; the page replaces only an .html or .htm file.");
    }

    /// <summary>Writes <paramref name="page"/> through a new temporary file beside the target, so a reader never sees half a page; returns the target's full path.</summary>
    public static string Write(string path, string page)
    {
        var target = Target(path);
        // A name of its own, made only if new: two runs never share it, and nothing already there is written through.
        var temporary = Path.Combine(Path.GetDirectoryName(target)!, $".{Path.GetFileName(target)}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(new UTF8Encoding(false).GetBytes(page));
            }

            File.Move(temporary, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (File.Exists(temporary))
            {
                File.Delete(temporary);
            }

            throw new RefusedException($"The page cannot be written to {target}: {e.Message}");
        }
    }
}
