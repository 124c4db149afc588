using System.Globalization;

namespace Engine;

/// <summary>The facts of the device the host runs on; the Player fills them from its settings.</summary>
public sealed record HostOptions
{
    /// <summary>"Android" for the emulated phone; anything else means no Android classes resolve.</summary>
    public string Platform { get; init; } = "Desktop";

    public SystemLanguage SystemLanguage { get; init; } = SystemLanguage.English;

    public CultureInfo Culture { get; init; } = CultureInfo.CurrentCulture;

    /// <summary>The application's private, writable data directory.</summary>
    public required string PersistentDataPath { get; init; }

    /// <summary>The folder of files packaged with the application.</summary>
    public required string PackagedAssetsPath { get; init; }

    /// <summary>The application's own data folder (read-only in spirit).</summary>
    public string DataPath { get; init; } = AppContext.BaseDirectory;

    /// <summary>Where the run's console log lines go; the Player keeps the process's standard output.</summary>
    public TextWriter LogOutput { get; init; } = Console.Out;

    /// <summary>A log hook of the new run from its first message on, so what starting reports is seen too.</summary>
    public Action<string, string, LogType>? LogHook { get; init; }

    /// <summary>Opens a URL; the desktop default hands it to the system opener.</summary>
    public Action<string>? UrlOpener { get; init; }

    /// <summary>
    /// Whether the run may send the runtime's error stream to a file (<see cref="FatalOutput"/>): the Player's
    /// process is the device's; a host that shares its process with others keeps its stream.
    /// </summary>
    public bool CapturesFatalOutput { get; init; }

    /// <summary>Hears, on the main thread, an address the opener could not open and why; the window shows it.</summary>
    public Action<string, string>? UrlOpenFailed { get; init; }
}
