using System.Text.Json;
using System.Text.Json.Serialization;

namespace Player;

/// <summary>
/// The JSON settings file: the same names as the settings, checked by the same rules as the command line.
/// Only a plain file is read, so a folder, a device or a pipe in its place is refused rather than waited on.
/// </summary>
public static class SettingsFile
{
    public const string DefaultName = "player-settings.json";

    private const long MaxLength = 1 << 20;

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>The settings the file gives; none when the default file is absent. A relative DataDirectory is taken from the file's folder.</summary>
    public static PlayerSettings? Read(string? givenPath)
    {
        var path = Path.GetFullPath(givenPath ?? Path.Combine(AppContext.BaseDirectory, DefaultName));
        try
        {
            var bytes = ReadPlainFile(path, mustExist: givenPath is not null);
            return bytes is null ? null : ToSettings(Parse(bytes), Path.GetDirectoryName(path)!);
        }
        catch (BadSettingException e)
        {
            throw e.For($"settings file {path}");
        }
    }

    private static byte[]? ReadPlainFile(string path, bool mustExist)
    {
        if (Directory.Exists(path))
        {
            throw new BadSettingException("is a folder, not a file");
        }

        var file = new FileInfo(path);
        if (!file.Exists)
        {
            return mustExist ? throw new BadSettingException("does not exist") : null;
        }

        // Devices, pipes and sockets report no length; reading one could block or never end.
        if (file.Length == 0)
        {
            throw new BadSettingException("is empty or not a plain file");
        }

        if (file.Length > MaxLength)
        {
            throw new BadSettingException($"is {file.Length} bytes long; a settings file holds at most {MaxLength}");
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new BadSettingException($"cannot be read: {e.Message}");
        }
    }

    private static Content Parse(byte[] bytes)
    {
        try
        {
            return JsonSerializer.Deserialize<Content>(bytes, JsonOptions) ?? throw new BadSettingException("holds null instead of settings");
        }
        catch (JsonException e)
        {
            throw new BadSettingException($"is not valid settings JSON: {e.Message}");
        }
    }

    private static PlayerSettings ToSettings(Content content, string folder)
    {
        var settings = new PlayerSettings();
        return settings with
        {
            Headless = content.Headless ?? settings.Headless,
            DataDirectory = content.DataDirectoryGiven ? Check("DataDirectory", () => SettingRules.DataDirectory(content.DataDirectory, folder)) : settings.DataDirectory,
            CdnUrl = content.CdnUrl,
            LocalConfigUrl = content.LocalConfigUrl,
            Language = content.Language is { } language ? Check("Language", () => SettingRules.Language(language)) : null,
            Region = content.Region is { } region ? Check("Region", () => SettingRules.Region(region)) : null,
            DeviceId = content.DeviceId,
            ExitAfterSeconds = content.ExitAfterSeconds is { } seconds ? Check("ExitAfterSeconds", () => SettingRules.ExitAfterSeconds(seconds)) : null,
            ScreenshotPath = content.ScreenshotPath is { } shot ? Check("ScreenshotPath", () => SettingRules.AbsolutePath(shot, folder)) : null,
            DllKey = content.DllKey is { } key ? Check("DllKey", () => SettingRules.DllKey(key)) : null,
            WhiteList = content.WhiteList,
        };
    }

    private static T Check<T>(string name, Func<T> rule)
    {
        try
        {
            return rule();
        }
        catch (BadSettingException e)
        {
            throw e.For(name);
        }
    }

    /// <summary>The file as written; a DataDirectory given as null is told apart from one left out.</summary>
    private sealed class Content
    {
        private readonly string? dataDirectory;

        public bool? Headless { get; init; }

        public string? DataDirectory
        {
            get => dataDirectory;
            init
            {
                dataDirectory = value;
                DataDirectoryGiven = true;
            }
        }

        [JsonIgnore]
        public bool DataDirectoryGiven { get; private init; }

        public string? CdnUrl { get; init; }

        public string? LocalConfigUrl { get; init; }

        public string? Language { get; init; }

        public string? Region { get; init; }

        public string? DeviceId { get; init; }

        public double? ExitAfterSeconds { get; init; }

        public string? ScreenshotPath { get; init; }

        public string? DllKey { get; init; }

        public string[]? WhiteList { get; init; }
    }
}
