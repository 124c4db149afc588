using System.Text.Json;
using System.Text.Json.Serialization;

namespace Player;

/// <summary>How the Player runs: the emulated device's facts and the shell's settings. File first, then the command line.</summary>
public sealed record PlayerSettings
{
    public bool Headless { get; init; }

    /// <summary>The device's private storage directory; stored settings and analytics.jsonl live here too.</summary>
    public string DataDirectory { get; init; } =
        Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "Numbrook");

    /// <summary>The hot-update CDN's base URL.</summary>
    public string? CdnUrl { get; init; }

    /// <summary>The local development server's roll-out table URL.</summary>
    public string? LocalConfigUrl { get; init; }

    /// <summary>The system language, a name such as German or ChineseTraditional; the OS locale when absent.</summary>
    public string? Language { get; init; }

    /// <summary>The current culture, such as en-GB; the OS locale when absent.</summary>
    public string? Region { get; init; }

    public string? DeviceId { get; init; }

    /// <summary>Quit this many seconds after the game's entry method returned.</summary>
    public double? ExitAfterSeconds { get; init; }

    /// <summary>A PNG of the window's frame on which the exit time ran out (window runs only).</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The key of the packaged and served assembly files; the build's key when absent.</summary>
    public string? DllKey { get; init; }

    /// <summary>The tester devices' identifiers; the built-in list when absent.</summary>
    public string[]? WhiteList { get; init; }

    public static PlayerSettings FromFile(string path)
    {
        try
        {
            return JsonSerializer.Deserialize<PlayerSettings>(File.ReadAllBytes(path), JsonOptions)
                ?? throw new InvalidDataException($"{path} holds no settings.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path} is not a valid settings file: {e.Message}", e);
        }
    }

    private static readonly JsonSerializerOptions JsonOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };
}
