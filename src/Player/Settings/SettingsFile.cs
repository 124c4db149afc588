using System.Text.Json;
using System.Text.Unicode;

namespace Player.Settings;

/// <summary>
/// The JSON settings file: an object whose members are settings by name, checked by the same rules as the
/// command line. Only a plain file is read, so a folder, a device or a pipe in its place is refused rather
/// than waited on.
/// </summary>
public static class SettingsFile
{
    public const string DefaultName = "player-settings.json";

    private const long MaxLength = 1 << 20;

    private static readonly JsonDocumentOptions JsonOptions = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The defaults with what the file gives; the defaults alone when the default file is absent.</summary>
    public static PlayerSettings Read(string? givenPath)
    {
        var path = givenPath is null ? Path.Combine(AppContext.BaseDirectory, DefaultName) : Given(givenPath);
        try
        {
            return PlainFile.Read(path, MaxLength, mustExist: givenPath is not null) is { } bytes
                ? ToSettings(bytes, Path.GetDirectoryName(path)!)
                : new PlayerSettings();
        }
        catch (BadSettingException e)
        {
            throw e.For($"settings file {path}");
        }
    }

    private static string Given(string path)
    {
        try
        {
            return SettingRules.AbsolutePath(path, Environment.CurrentDirectory);
        }
        catch (BadSettingException e)
        {
            throw e.For("--settings");
        }
    }

    private static PlayerSettings ToSettings(byte[] bytes, string folder)
    {
        using var document = Parse(bytes);
        if (document.RootElement.ValueKind != JsonValueKind.Object)
        {
            throw new BadSettingException("does not hold a JSON object of settings");
        }

        var settings = new PlayerSettings();
        var seen = new HashSet<Setting>();
        try
        {
            foreach (var member in document.RootElement.EnumerateObject())
            {
                var setting = SettingTable.All.FirstOrDefault(s => s.Name.Equals(member.Name, StringComparison.OrdinalIgnoreCase))
                    ?? throw new BadSettingException($"'{member.Name}' is not a setting; the settings are {string.Join(", ", SettingTable.All.Select(s => s.Name))}");
                if (!seen.Add(setting))
                {
                    throw new BadSettingException($"{setting.Name} is given twice");
                }

                settings = setting.FromFile(member.Value, settings, folder);
            }
        }
        catch (InvalidOperationException e)
        {
            // A name or text with an escaped lone surrogate has no text.
            throw new BadSettingException($"holds text that is not valid Unicode: {e.Message}");
        }

        return settings;
    }

    private static JsonDocument Parse(byte[] bytes)
    {
        // The parser takes bytes that are not UTF-8 and fails only once a text is read.
        if (!Utf8.IsValid(bytes))
        {
            throw new BadSettingException("is not UTF-8 text");
        }

        try
        {
            // A byte-order mark is how some editors save UTF-8; it is not part of the JSON.
            return JsonDocument.Parse(bytes.AsMemory(bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0), JsonOptions);
        }
        catch (JsonException e)
        {
            throw new BadSettingException($"is not valid JSON: {e.Message}");
        }
    }
}
