using System.Text.Json;

namespace QUORVEX.HotUpdate;

/// <summary>
/// The compact JSON form that signatures cover, and strict reading of the members a signed record has:
/// what is signed is rebuilt from the values read, so spacing or member order on the wire change nothing.
/// </summary>
internal static class CanonicalJson
{
    /// <summary>Signed records are flat; anything deeper is not one of ours.</summary>
    public static readonly JsonDocumentOptions ReadOptions = new() { MaxDepth = 8 };

    public static byte[] Write(Action<Utf8JsonWriter> members)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            members(writer);
            writer.WriteEndObject();
        }

        return buffer.ToArray();
    }

    public static JsonElement Member(JsonElement record, string name, JsonValueKind kind) =>
        record.ValueKind == JsonValueKind.Object && record.TryGetProperty(name, out var value) && value.ValueKind == kind
            ? value
            : throw new FormatException($"The member \"{name}\" is missing or not a {kind.ToString().ToLowerInvariant()}.");

    public static string Text(JsonElement record, string name) => Member(record, name, JsonValueKind.String).GetString()!;

    public static long Number(JsonElement record, string name) =>
        Member(record, name, JsonValueKind.Number).TryGetInt64(out var value) ? value : throw new FormatException($"The member \"{name}\" is not a whole number.");
}
