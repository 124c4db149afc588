namespace NativeSdk;

/// <summary>The device's own files are read only when they are regular files: a pipe put in one's place would wait for a writer for ever.</summary>
internal static class PlainFile
{
    /// <summary>Whether a regular file stands at the path; anything else there counts as no file.</summary>
    public static bool Exists(string path) => File.Exists(path) && Engine.FileKind.IsRegularFile(path);
}
