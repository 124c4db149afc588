using System.Text.Json;
using Numbrook.Serving;

namespace Numbrook.Cdn.Publishing;

/// <summary>
/// A JSON file the tool keeps beside a published folder's table, such as the ramp plan or the publish history:
/// a dot file, so it is never served and no device reads it, read whole and replaced whole under the publish lock.
/// </summary>
internal static class FolderRecord
{
    private static readonly JsonSerializerOptions Format = new()
    {
        WriteIndented = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,

        // A damaged record is refused when it is read, not met as a null in the middle of a change.
        RespectNullableAnnotations = true,
        RespectRequiredConstructorParameters = true,
    };

    public static string PathIn(string root, string fileName) => Path.Combine(root, PublishedLayout.HotfixFolder, fileName);

    /// <summary>The record at <paramref name="path"/>, an empty one when there is none; one that cannot be read is refused.</summary>
    public static T Read<T>(string path, string what)
        where T : new()
    {
        if (!File.Exists(path))
        {
            return new T();
        }

        try
        {
            return JsonSerializer.Deserialize<T>(File.ReadAllText(path), Format) ?? new T();
        }
        catch (JsonException e)
        {
            throw new RefusedException($"The {what} {path} cannot be read: {e.Message}");
        }
    }

    /// <summary>The file that replaces the record at <paramref name="path"/> whole.</summary>
    public static PlannedFile Plan<T>(string path, T record) => new(path, JsonSerializer.SerializeToUtf8Bytes(record, Format));
}
