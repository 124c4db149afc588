using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;

namespace NativeSdk.Upload;

/// <summary>
/// How far the analytics file has been sent: "analytics-upload.json" beside it holds the stream (a random id
/// given to the file when sending from its first byte began) and the offset of the first byte not yet
/// accepted. Replaced whole by a rename, and only after the collector accepted the batch, so a kill leaves
/// either the old offset (the batch is sent again, and the collector knows it) or the new one.
/// </summary>
internal sealed class UploadCursor
{
    public const string FileName = "analytics-upload.json";

    private readonly string path;

    private UploadCursor(string path, string stream, long offset) => (this.path, Stream, Offset) = (path, stream, offset);

    public string Stream { get; private set; }

    public long Offset { get; private set; }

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
                return new UploadCursor(path, stream, kept.Offset);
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

        var fresh = new UploadCursor(path, string.Empty, 0);
        fresh.Restart();
        return fresh;
    }

    /// <summary>The file was begun anew (it is shorter than what was sent): its lines form a new stream.</summary>
    public void Restart() => Save(NewStream(), 0);

    public void Advance(long offset) => Save(Stream, offset);

    private void Save(string stream, long offset)
    {
        SafeFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(new Kept(stream, offset), CursorFormat.Default.Kept));
        (Stream, Offset) = (stream, offset);
    }

    private static string NewStream() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));

    internal sealed record Kept([property: JsonPropertyName("stream")] string Stream, [property: JsonPropertyName("offset")] long Offset);
}

[JsonSerializable(typeof(UploadCursor.Kept))]
internal sealed partial class CursorFormat : JsonSerializerContext;
