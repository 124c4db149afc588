using System.Diagnostics;
using System.Runtime.InteropServices;
using Xunit;

namespace TestSupport;

/// <summary>
/// Debian's Chromium, headless, as a person's browser would load a page: the DOM after loading, or a
/// screenshot. Found on PATH (or at NUMBROOK_CHROMIUM); scripts/setup.sh installs it. Each run gets a new
/// empty profile and no background traffic.
/// </summary>
public static class HeadlessBrowser
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);

    /// <summary>The page at <paramref name="url"/> as serialised DOM once it has loaded.</summary>
    public static string DumpDom(string url) => Run(["--dump-dom", url]);

    /// <summary>Saves a PNG of the page at <paramref name="url"/> in a window of <paramref name="width"/> by <paramref name="height"/>.</summary>
    public static void Screenshot(string url, string png, int width, int height)
    {
        Run(["--hide-scrollbars", $"--window-size={width},{height}", "--screenshot=" + Path.GetFullPath(png), url]);
        Assert.True(File.Exists(png), $"Chromium made no screenshot of {url}.");
    }

    private static string Executable =>
        Environment.GetEnvironmentVariable("NUMBROOK_CHROMIUM") is { Length: > 0 } set ? set
        : (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries)
            .SelectMany(folder => new[] { "chromium", "chromium-browser" }.Select(name => Path.Combine(folder, name)))
            .FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("No chromium on PATH; scripts/setup.sh installs Debian's chromium (or set NUMBROOK_CHROMIUM).");

    private static string Run(IEnumerable<string> args)
    {
        var profile = Directory.CreateTempSubdirectory("chromium-profile-");
        try
        {
            var start = new ProcessStartInfo(Executable) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var arg in (string[])["--headless", "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
                "--disable-component-update", "--disable-sync", "--user-data-dir=" + profile.FullName, .. args])
            {
                start.ArgumentList.Add(arg);
            }

            // Chromium refuses to start as root with its sandbox; a user's run keeps it.
            if (EffectiveUserId() == 0)
            {
                start.ArgumentList.Insert(0, "--no-sandbox");
            }

            using var browser = Process.Start(start)!;
            var output = browser.StandardOutput.ReadToEndAsync();
            var errors = browser.StandardError.ReadToEndAsync();
            if (!browser.WaitForExit(Limit))
            {
                browser.Kill(entireProcessTree: true);
                throw new TimeoutException($"Chromium did not end within {Limit.TotalSeconds} s: {errors.Result}");
            }

            Assert.True(browser.ExitCode == 0, $"Chromium exited {browser.ExitCode}: {errors.Result}");
            return output.Result;
        }
        finally
        {
            profile.Delete(recursive: true);
        }
    }

    [DllImport("libc", EntryPoint = "geteuid")]
    private static extern uint EffectiveUserId();
}
