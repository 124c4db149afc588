using System.Buffers;
using System.Globalization;
using System.Text;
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

    private static readonly JsonEncodedText ChannelName = JsonEncodedText.Encode("channel");
    private static readonly JsonEncodedText EventName = JsonEncodedText.Encode("event");
    private static readonly JsonEncodedText PropertiesName = JsonEncodedText.Encode("properties");
    private static readonly JsonEncodedText ValueName = JsonEncodedText.Encode("value");
    private static readonly JsonEncodedText DeviceName = JsonEncodedText.Encode("device");
    private static readonly JsonEncodedText StreamName = JsonEncodedText.Encode("stream");
    private static readonly JsonEncodedText OffsetName = JsonEncodedText.Encode("offset");
    private static readonly JsonEncodedText VerifiedName = JsonEncodedText.Encode("verified");

    /// <summary>What the collector's fields add to a line at most, besides the device and stream: their names, the longest offset, the line break.</summary>
    private static readonly int AddedFieldBytes = ",\"device\":\"\",\"stream\":\"\",\"offset\":,\"verified\":false\n".Length + long.MinValue.ToString(CultureInfo.InvariantCulture).Length;

    /// <summary>The stored lines' form, without the writer's checks of each call: <see cref="TryWrite"/> writes one fixed shape.</summary>
    private static readonly JsonWriterOptions LineFormat = Format with { SkipValidation = true };

    /// <summary>A writer of stored lines into <paramref name="output"/>, for a whole batch of <see cref="TryWrite"/>.</summary>
    public static Utf8JsonWriter Writer(IBufferWriter<byte> output) => new(output, LineFormat);

    /// <summary>The device or stream as the stored lines write it, encoded once for a whole batch.</summary>
    public static JsonEncodedText Encode(string text) => JsonEncodedText.Encode(text, Format.Encoder);

    /// <summary>The most the collector's fields add to a line; its texts may come out longer (escapes the device did not write) or shorter.</summary>
    public static int AddedBytes(JsonEncodedText device, JsonEncodedText stream) =>
        AddedFieldBytes + device.EncodedUtf8Bytes.Length + stream.EncodedUtf8Bytes.Length;

    /// <summary>
    /// Writes the stored form of <paramref name="line"/> and a line break through <paramref name="writer"/> to
    /// <paramref name="output"/> (the writer's own); false, with nothing written, when the line is not an event line.
    /// <paramref name="scratch"/>, at least as long as the line, holds its texts meanwhile.
    /// </summary>
    public static bool TryWrite(ReadOnlySpan<byte> line, JsonEncodedText device, JsonEncodedText stream, long offset, bool verified, Span<byte> scratch, Utf8JsonWriter writer, IBufferWriter<byte> output)
    {
        if (!TryRead(line, scratch, out var channel, out var eventName, out var properties, out var value))
        {
            return false;
        }

        writer.WriteStartObject();
        Write(writer, ChannelName, channel);
        Write(writer, EventName, eventName);
        Write(writer, PropertiesName, properties);
        if (value is { } number)
        {
            writer.WriteNumber(ValueName, number);
        }

        writer.WriteString(DeviceName, device);
        writer.WriteString(StreamName, stream);
        writer.WriteNumber(OffsetName, offset);
        writer.WriteBoolean(VerifiedName, verified);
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

    private static bool TryRead(ReadOnlySpan<byte> line, Span<byte> scratch, out Text channel, out Text eventName, out Text properties, out double? value)
    {
        channel = eventName = properties = default;
        value = null;
        var unescaped = 0;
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
                var ok = reader.ValueTextEquals("channel"u8) ? !channel.Found && reader.Read() && TryText(ref reader, scratch, ref unescaped, out channel)
                    : reader.ValueTextEquals("event"u8) ? !eventName.Found && reader.Read() && TryText(ref reader, scratch, ref unescaped, out eventName)
                    : reader.ValueTextEquals("properties"u8) ? !properties.Found && reader.Read() && TryText(ref reader, scratch, ref unescaped, out properties)
                    : reader.ValueTextEquals("value"u8) ? value is null && reader.Read() && TryNumber(ref reader, out value)
                    : reader.Read() && reader.TrySkip();
                if (!ok)
                {
                    return false;
                }
            }

            // One object and nothing after it; a channel of 1 to 64 characters, as a string counts them.
            return reader.TokenType == JsonTokenType.EndObject && !reader.Read()
                && channel.Found && channel.Characters is > 0 and <= MaxChannelLength && eventName.Found && properties.Found;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Not JSON, or a text that is not valid UTF-8.
            return false;
        }
    }

    private static bool TryNumber(ref Utf8JsonReader reader, out double? number)
    {
        number = reader.TokenType == JsonTokenType.Number && reader.TryGetDouble(out var read) && double.IsFinite(read) ? read : null;
        return number is not null;
    }

    /// <summary>
    /// A string member's text: quoted in its stored form when it is ASCII (see <see cref="StoredText"/>), else
    /// unescaped, for the writer to escape (a text that is not valid UTF-8 throws); in the scratch buffer either way.
    /// </summary>
    private static bool TryText(scoped ref Utf8JsonReader reader, Span<byte> scratch, scoped ref int used, out Text text)
    {
        text = default;
        if (reader.TokenType != JsonTokenType.String)
        {
            return false;
        }

        var free = scratch[used..];
        if (StoredText.TryWriteAscii(reader.ValueSpan, free, out var written, out var characters))
        {
            text = new Text(free[..written], quoted: true, characters);
        }
        else
        {
            written = reader.CopyString(free);
            text = new Text(free[..written], quoted: false, -1);
        }

        used += written;
        return true;
    }

    private static void Write(Utf8JsonWriter writer, JsonEncodedText name, Text text)
    {
        if (text.Quoted)
        {
            writer.WritePropertyName(name);
            writer.WriteRawValue(text.Bytes, skipInputValidation: true);
        }
        else
        {
            writer.WriteString(name, text.Bytes);
        }
    }

    /// <summary>A text member found in a line: the JSON string in its stored form (quoted), or its unescaped UTF-8 bytes.</summary>
    private readonly ref struct Text(ReadOnlySpan<byte> bytes, bool quoted, int characters)
    {
        public ReadOnlySpan<byte> Bytes { get; } = bytes;

        public bool Quoted { get; } = quoted;

        public bool Found { get; } = true;

        /// <summary>Its length as a string counts it, in UTF-16 code units.</summary>
        public int Characters => Quoted ? characters : Encoding.UTF8.GetCharCount(Bytes);
    }
}
