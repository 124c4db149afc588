using System.Diagnostics;
using System.Globalization;

namespace Engine;

/// <summary>Facts about the running application and the device, and the ways to leave it.</summary>
public static class Application
{
    private static HostOptions options = new() { PersistentDataPath = Path.GetTempPath(), PackagedAssetsPath = AppContext.BaseDirectory };

    public static string Platform => options.Platform;

    public static bool IsAndroid => options.Platform == "Android";

    public static SystemLanguage SystemLanguage => options.SystemLanguage;

    public static CultureInfo CurrentCulture => CultureInfo.CurrentCulture;

    public static string PersistentDataPath => options.PersistentDataPath;

    public static string PackagedAssetsPath => options.PackagedAssetsPath;

    public static string DataPath => options.DataPath;

    /// <summary>Set once <see cref="Quit"/> was called; the loop ends after the current frame.</summary>
    public static bool IsQuitting { get; private set; }

    /// <summary>What the process should exit with: 0 unless a quit named a failure.</summary>
    public static int ExitCode { get; private set; }

    public static void OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        (options.UrlOpener ?? OpenWithSystem)(url);
    }

    public static void Quit() => Quit(0);

    /// <summary>Ends the loop after the current frame; a non-zero code tells the process's caller it failed.</summary>
    public static void Quit(int exitCode)
    {
        IsQuitting = true;
        if (ExitCode == 0)
        {
            ExitCode = exitCode;
        }
    }

    internal static void Configure(HostOptions hostOptions)
    {
        options = hostOptions;
        IsQuitting = false;
        ExitCode = 0;
        CultureInfo.CurrentCulture = hostOptions.Culture;
        CultureInfo.DefaultThreadCurrentCulture = hostOptions.Culture;
    }

    private static void OpenWithSystem(string url)
    {
        // The URL travels as one argument, never through a shell.
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(url);
        try
        {
            using var process = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"No system opener could open {url}: {e.Message}");
        }
    }
}
