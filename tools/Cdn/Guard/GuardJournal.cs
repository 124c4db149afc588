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
    /// <summary>How much of the journal's end is read for each row's last decision: many runs of every row, as only changes and summaries are journaled.</summary>
    private const int TailBytes = 256 * 1024;

    private static readonly JsonSerializerOptions Format = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    private readonly string path;
    private readonly FileStream stream;
    private readonly Dictionary<string, GuardDecision> last;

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
            last = ReadTail(this.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            throw new RefusedException($"The guard journal {this.path} cannot be written, so nothing was changed: {e.Message}");
        }
    }

    /// <summary>The decision on <paramref name="row"/> journaled last, none when the journal's end holds none.</summary>
    public GuardDecision? Last(string row) => last.GetValueOrDefault(row);

    /// <summary>Appends and flushes one line, so a killed guard leaves the journal readable up to its last line.</summary>
    public void Append(GuardDecision decision)
    {
        try
        {
            stream.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(decision, Format) + "\n"));
            stream.Flush(flushToDisk: true);
            last[decision.Row] = decision;
        }
        catch (IOException e)
        {
            throw new RefusedException($"The guard journal {path} cannot be written; the decision printed last was taken but is not in it: {e.Message}");
        }
    }

    /// <summary>One journal line's decision; none for a line that does not read, as a killed guard's torn last one.</summary>
    public static GuardDecision? Parse(string line)
    {
        try
        {
            return JsonSerializer.Deserialize<GuardDecision>(line, Format) is { Row: not null, Sha: not null, Action: not null } decision ? decision : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public void Dispose() => stream.Dispose();

    private static Dictionary<string, GuardDecision> ReadTail(string path)
    {
        var decisions = new Dictionary<string, GuardDecision>(StringComparer.Ordinal);
        using var reader = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var start = Math.Max(0, reader.Length - TailBytes);
        reader.Seek(start, SeekOrigin.Begin);
        var lines = new StreamReader(reader, Encoding.UTF8).ReadToEnd().Split('\n');

        // A read that starts inside a line sees only its end.
        foreach (var line in lines.Skip(start > 0 ? 1 : 0))
        {
            if (Parse(line) is { } decision)
            {
                decisions[decision.Row] = decision;
            }
        }

        return decisions;
    }
}
