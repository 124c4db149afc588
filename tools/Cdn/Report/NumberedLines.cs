using System.Text.Json;

namespace Numbrook.Cdn.Report;

/// <summary>
/// Whether a file is a device's own whose lines carry their number ("line", written by the device): such a
/// file is read in any order and its lines put back in theirs by that number.
/// </summary>
internal static class NumberedLines
{
    /// <summary>Whether the first line of <paramref name="path"/> is an event line of a device's own file with its number.</summary>
    public static bool Has(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1);
        var buffer = new byte[4096];
        var read = file.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false);
        var end = Array.IndexOf(buffer, (byte)'\n', 0, read);
        if (end < 0)
        {
            return false;
        }

        try
        {
            var reader = new Utf8JsonReader(buffer.AsSpan(0, end));
            bool numbered = false, device = false;
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                var name = reader.ValueTextEquals("line"u8) ? 1 : reader.ValueTextEquals("device"u8) ? 2 : 0;
                reader.Read();
                numbered |= name == 1 && reader.TokenType == JsonTokenType.Number;
                device |= name == 2;
                reader.Skip();
            }

            return numbered && !device;
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
