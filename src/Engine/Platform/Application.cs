using System.Diagnostics;
using System.Globalization;
using Engine.UI;

namespace Engine;

/// <summary>Facts about the running application and the device, and the ways to leave it.</summary>
public static class Application
{
    private static HostOptions Options => EngineContext.Current.Options;

    public static string Platform => Options.Platform;

    public static bool IsAndroid => Options.Platform == "Android";

    public static SystemLanguage SystemLanguage => Options.SystemLanguage;

    public static CultureInfo CurrentCulture => CultureInfo.CurrentCulture;

    public static string PersistentDataPath => Options.PersistentDataPath;

    public static string PackagedAssetsPath => Options.PackagedAssetsPath;

    public static string DataPath => Options.DataPath;

    /// <summary>Set once <see cref="Quit"/> was called; the loop ends after the current frame.</summary>
    public static bool IsQuitting => EngineContext.Current.IsQuitting;

    /// <summary>What the process should exit with: 0 unless a quit named a failure.</summary>
    public static int ExitCode => EngineContext.Current.ExitCode;

    /// <summary>Why the run's first quit was asked for; <see cref="QuitCause.None"/> while none was.</summary>
    public static QuitCause QuitCause => EngineContext.Current.QuitCause;

    /// <summary>
    /// The player asked for the quit through the device or the shell. A quit code asked for on its own is not
    /// one: a release could otherwise end its own run early and pass for one the player ended.
    /// </summary>
    public static bool IsPlayersQuit => QuitCause is QuitCause.BackKey or QuitCause.WindowClosed or QuitCause.Signal or QuitCause.ExitTimer or QuitCause.DataDeleted;

    /// <summary>
    /// Opens the address with the host's opener, by default the system's. An address the system opener cannot
    /// open (it is missing, or it ends with a failure) is logged and handed, on the main thread, to the host's
    /// <see cref="HostOptions.UrlOpenFailed"/>.
    /// </summary>
    public static void OpenUrl(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        var options = Options;
        if (options.UrlOpener is { } opener)
        {
            opener(url);
            return;
        }

        Process started;
        try
        {
            started = OpenWithSystem(url);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning($"No system opener could open {url}: {e.Message}");
            options.UrlOpenFailed?.Invoke(url, e.Message);
            return;
        }

        WatchOpener(started, url, options.UrlOpenFailed);
    }

    public static void Quit() => Quit(0);

    /// <summary>
    /// Ends the loop after the current frame; a non-zero code tells the process's caller it failed. The game
    /// quits from its update when the back key goes down, so a quit in a frame with the back key pressed is the player's.
    /// </summary>
    public static void Quit(int exitCode) => Quit(Keyboard.WasPressed(Key.Escape) ? QuitCause.BackKey : QuitCause.Code, exitCode);

    /// <summary>A quit the host asks for itself, naming why; the first cause and the first failure code are kept.</summary>
    public static void Quit(QuitCause cause, int exitCode = 0)
    {
        if (cause == QuitCause.None || !Enum.IsDefined(cause))
        {
            throw new ArgumentOutOfRangeException(nameof(cause), cause, "A quit needs a cause.");
        }

        var context = EngineContext.Current;
        context.IsQuitting = true;
        if (context.QuitCause == QuitCause.None)
        {
            context.QuitCause = cause;
        }

        if (context.ExitCode == 0)
        {
            context.ExitCode = exitCode;
        }
    }

    private static Process OpenWithSystem(string url)
    {
        // The URL travels as one argument, never through a shell.
        var start = new ProcessStartInfo(OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open")
        {
            UseShellExecute = false,
        };
        start.ArgumentList.Add(url);
        return Process.Start(start) ?? throw new InvalidOperationException("the opener did not start");
    }

    /// <summary>The opener ends once it has handed the address on; a failure shows in its exit code.</summary>
    private static void WatchOpener(Process opener, string url, Action<string, string>? failed)
    {
        // The run that asked hears the answer, even when the opener ends after a new run started.
        var mainThread = EngineContext.Current.MainThread;
        opener.Exited += (_, _) =>
        {
            var code = opener.ExitCode;
            opener.Dispose();
            if (code != 0)
            {
                var reason = $"the system opener ended with code {code}";
                if (failed is not null)
                {
                    mainThread.Post(() => failed(url, reason));
                }

                Log.Warning($"No system opener could open {url}: {reason}.");
            }
        };
        opener.EnableRaisingEvents = true;
    }
}
