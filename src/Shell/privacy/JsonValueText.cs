using System.Text.Json;
using QUORVEX.HotUpdate;

namespace PrivacyWebViewTools;

/// <summary>An event property's value text: JSON when the text is a JSON value (1, true, "x", [..], {..}), else the text itself.</summary>
internal static class JsonValueText
{
    public static HotJsonNode Read(string? text)
    {
        if (text is null)
        {
            return HotJsonValue.Null;
        }

        try
        {
            using var document = JsonDocument.Parse(text);
            return From(document.RootElement);
        }
        catch (Exception e) when (e is JsonException or FormatException)
        {
            // Not JSON, or a number the model cannot hold (beyond a 64-bit float): the text as it is.
            return new HotJsonValue(text);
        }
    }

    private static HotJsonNode From(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                var members = new HotJsonObject();
                foreach (var member in element.EnumerateObject())
                {
                    members.Set(member.Name, From(member.Value));
                }

                return members;
            case JsonValueKind.Array:
                var items = new HotJsonArray();
                foreach (var item in element.EnumerateArray())
                {
                    items.Add(From(item));
                }

                return items;
            case JsonValueKind.String:
                return new HotJsonValue(element.GetString());
            case JsonValueKind.Number:
                var number = element.GetDouble();
                return double.IsFinite(number) ? new HotJsonValue(number) : throw new FormatException("The number is beyond a 64-bit float.");
            case JsonValueKind.True:
                return HotJsonValue.True;
            case JsonValueKind.False:
                return HotJsonValue.False;
            default:
                return HotJsonValue.Null;
        }
    }
}
