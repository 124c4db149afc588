using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace NativeSdk.Upload;

/// <summary>
/// How far the analytics file has been sent: "analytics-upload.json" beside it holds the stream (a random id
/// given to the file when sending from its first byte began), the offset of the first byte not yet
/// accepted, and the file's fingerprint up to there (see <see cref="Outbox.Fingerprint"/>), by which a file
/// replaced by a longer one is known as new. Replaced whole by a rename, and only after the collector accepted the batch, so a kill leaves
/// either the old offset (the batch is sent again, and the collector knows it) or the new one.
/// </summary>
internal sealed class UploadCursor
{
    public const string FileName = "analytics-upload.json";

    private readonly string path;

    private UploadCursor(string path, string stream, long offset, string? fingerprint) =>
        (this.path, Stream, Offset, Fingerprint) = (path, stream, offset, fingerprint);

    public string Stream { get; private set; }

    public long Offset { get; private set; }

    /// <summary>The file's fingerprint up to <see cref="Offset"/>; none in a cursor kept before fingerprints were.</summary>
    public string? Fingerprint { get; private set; }

    /// <summary>
    /// The cursor kept in <paramref name="directory"/>; a missing or unreadable one starts a new stream at 0,
    /// kept before anything is sent, so a batch accepted just before a kill is known as the same one after it.
    /// </summary>
    public static UploadCursor Load(string directory)
    {
        var path = Path.Combine(directory, FileName);
        try
        {
            var kept = JsonSerializer.Deserialize(File.ReadAllBytes(path), CursorFormat.Default.Kept);
            if (kept is { Stream: { Length: > 0 } stream, Offset: >= 0 } && stream.All(char.IsAsciiLetterOrDigit))
            {
                return new UploadCursor(path, stream, kept.Offset, kept.Fingerprint);
            }

            Log.Warning($"The analytics upload cursor {path} is not one; the analytics file is sent again from its start.");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            Log.Warning($"The analytics upload cursor {path} cannot be read ({e.Message}); the analytics file is sent again from its start.");
        }

        var fresh = new UploadCursor(path, string.Empty, 0, null);
        fresh.Restart();
        return fresh;
    }

    /// <summary>The file was begun anew (it is shorter than what was sent, or other bytes precede the offset): its lines form a new stream.</summary>
    public void Restart() => Save(NewStream(), 0, null);

    public void Advance(long offset, string fingerprint) => Save(Stream, offset, fingerprint);

    /// <summary>A line was stepped over: the lines after it form a new stream from <paramref name="offset"/>, as a collector takes a stream only without gaps.</summary>
    public void SkipTo(long offset, string fingerprint) => Save(NewStream(), offset, fingerprint);

    private void Save(string stream, long offset, string? fingerprint)
    {
        SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(new Kept(stream, offset, fingerprint), CursorFormat.Default.Kept));
        (Stream, Offset, Fingerprint) = (stream, offset, fingerprint);
    }

    private static string NewStream() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    internal sealed record Kept(
        [property: JsonPropertyName("stream")] string Stream,
        [property: JsonPropertyName("offset")] long Offset,
        [property: JsonPropertyName("fingerprint"), JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? Fingerprint);
}

[JsonSerializable(typeof(UploadCursor.Kept))]
internal sealed partial class CursorFormat : JsonSerializerContext;
