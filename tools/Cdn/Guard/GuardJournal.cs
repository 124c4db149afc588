using System.Text;
using System.Text.Json;
using Numbrook.Serving;

namespace Numbrook.Cdn.Guard;

/// <summary>
/// The guard's journal, one JSON line per decision. It is opened before the guard changes anything, so a
/// journal that cannot be written stops the run while every table is as it was.
/// </summary>
internal sealed class GuardJournal : IDisposable
{
    private static readonly JsonSerializerOptions Format = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly string path;
    private readonly FileStream stream;

    /// <summary>Opens <paramref name="path"/> for appending, making its folder; refusals throw <see cref="RefusedException"/>.</summary>
    public GuardJournal(string path)
    {
        this.path = Path.GetFullPath(path);
        if (Directory.Exists(this.path))
        {
            throw new RefusedException($"The guard journal {this.path} is a folder, not a file; nothing was changed.");
        }

        // A pipe's open would wait for a reader for good, and a device takes the open but maybe no write.
        if (Path.Exists(this.path) && !InputFiles.IsRegularFile(this.path))
        {
            throw new RefusedException($"The guard journal {this.path} is not a regular file; nothing was changed.");
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
            // Unbuffered: each line goes out in a write of its own, and nothing is left over to fail again at the close.
            stream = new FileStream(this.path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RefusedException($"The guard journal {this.path} cannot be written, so nothing was changed: {e.Message}");
        }
    }

    /// <summary>Appends and flushes one line, so a killed guard leaves the journal readable up to its last line.</summary>
    public void Append(GuardDecision decision)
    {
        try
        {
            stream.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(decision, Format) + "\n"));
            stream.Flush(flushToDisk: true);
        }
        catch (IOException e)
        {
            throw new RefusedException($"The guard journal {path} cannot be written; the decision printed last was taken but is not in it: {e.Message}");
        }
    }

    public void Dispose() => stream.Dispose();
}
