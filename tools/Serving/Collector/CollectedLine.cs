using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Numbrook.Serving.Collector;

/// <summary>
/// One event line as a device's analytics file holds it, checked and rewritten as the collector stores it:
/// {"channel":"TGE","event":"gga_dll","properties":"{\"file\":\"GameMain\"}","value":1.5,"device":"id","stream":"s","offset":120,"verified":true}
/// ("value" only when the device line has one; "verified" false for a batch taken unsigned). Members a device
/// line does not define are left out, so a device can never write the collector's own fields.
/// </summary>
internal static class CollectedLine
{
    public const int MaxChannelLength = 64;

    /// <summary>
    /// How stored lines are written: texts escaped only where JSON needs it (quotes as \", not \u0022), since
    /// the files are read as JSON lines and never embedded in a page.
    /// </summary>
    public static readonly JsonWriterOptions Format = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Writes the stored form of <paramref name="line"/> and a line break through <paramref name="writer"/> to
    /// <paramref name="output"/> (the writer's own); false, with nothing written, when the line is not an event line.
    /// </summary>
    public static bool TryWrite(ReadOnlySpan<byte> line, string device, string stream, long offset, bool verified, Utf8JsonWriter writer, ArrayBufferWriter<byte> output)
    {
        if (!TryRead(line, out var channel, out var eventName, out var properties, out var value))
        {
            return false;
        }

        writer.WriteStartObject();
        writer.WriteString("channel", channel);
        writer.WriteString("event", eventName);
        writer.WriteString("properties", properties);
        if (value is { } number)
        {
            writer.WriteNumber("value", number);
        }

        writer.WriteString("device", device);
        writer.WriteString("stream", stream);
        writer.WriteNumber("offset", offset);
        writer.WriteBoolean("verified", verified);
        writer.WriteEndObject();
        writer.Flush();
        output.Write("\n"u8);

        // Ready for the next line, itself a whole JSON value.
        writer.Reset(output);
        return true;
    }

    /// <summary>The device, stream and offset of a stored line; false for a line that is not one (a torn one).</summary>
    public static bool TryReadOrigin(ReadOnlySpan<byte> stored, out string device, out string stream, out long offset)
    {
        device = stream = string.Empty;
        offset = -1;
        try
        {
            var reader = new Utf8JsonReader(stored);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.GetString();
                reader.Read();
                switch (name)
                {
                    case "device" when reader.TokenType == JsonTokenType.String:
                        device = reader.GetString()!;
                        break;
                    case "stream" when reader.TokenType == JsonTokenType.String:
                        stream = reader.GetString()!;
                        break;
                    case "offset" when reader.TokenType == JsonTokenType.Number:
                        offset = reader.GetInt64();
                        break;
                    default:
                        reader.Skip();
                        break;
                }
            }

            return reader.TokenType == JsonTokenType.EndObject && device.Length > 0 && stream.Length > 0 && offset >= 0;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            return false;
        }
    }

    private static bool TryRead(ReadOnlySpan<byte> line, out string channel, out string eventName, out string properties, out double? value)
    {
        string? foundChannel = null, foundEvent = null, foundProperties = null;
        double? foundValue = null;
        channel = eventName = properties = string.Empty;
        value = null;
        try
        {
            var reader = new Utf8JsonReader(line);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                // Names compared as they stand, without making a string of each.
                var ok = reader.ValueTextEquals("channel"u8) ? foundChannel is null && reader.Read() && TryText(ref reader, out foundChannel)
                    : reader.ValueTextEquals("event"u8) ? foundEvent is null && reader.Read() && TryText(ref reader, out foundEvent)
                    : reader.ValueTextEquals("properties"u8) ? foundProperties is null && reader.Read() && TryText(ref reader, out foundProperties)
                    : reader.ValueTextEquals("value"u8) ? foundValue is null && reader.Read() && TryNumber(ref reader, out foundValue)
                    : reader.Read() && reader.TrySkip();
                if (!ok)
                {
                    return false;
                }
            }

            // One object and nothing after it.
            if (reader.TokenType != JsonTokenType.EndObject || reader.Read()
                || foundChannel is not { Length: > 0 and <= MaxChannelLength } || foundEvent is null || foundProperties is null)
            {
                return false;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or a text that is not valid UTF-8.
            return false;
        }

        (channel, eventName, properties, value) = (foundChannel, foundEvent, foundProperties, foundValue);
        return true;
    }

    private static bool TryNumber(ref Utf8JsonReader reader, out double? number)
    {
        number = reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var read) && double.IsFinite(read) ? read : null;
        return number is not null;
    }

    private static bool TryText(ref Utf8JsonReader reader, out string? text)
    {
        text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        return text is not null;
    }
}
