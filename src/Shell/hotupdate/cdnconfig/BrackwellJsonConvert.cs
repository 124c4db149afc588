using System.Text.Json;
using Engine;

namespace CDNConfig;

/// <summary>Turns a configuration-service record into indented JSON text and back, members named after its fields.</summary>
public class BrackwellJsonConvert<T> where T : class
{
    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, WriteIndented = true };

    /// <summary>The record as indented JSON text, with the members of its own type and of its bases.</summary>
    public string JsonConvert() => JsonSerializer.Serialize(this, GetType(), Options);

    /// <summary>A record read from JSON text; none, with an error line, when the text cannot be read.</summary>
    public static T? DeserializeObject(string text)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options);
        }
        catch (Exception e) when (e is JsonException or ArgumentNullException or NotSupportedException)
        {
            Log.Error("DeserializeObject " + text + " " + e);
            return null;
        }
    }
}
