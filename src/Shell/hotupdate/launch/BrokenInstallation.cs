using Engine;

namespace QUORVEX.HotUpdate;

/// <summary>The packaged copy itself is unusable: nothing is left to fall back on, so the run ends with one clear line.</summary>
internal static class BrokenInstallation
{
    /// <summary>What to check when the packaged copy is there but does not load or start.</summary>
    public const string KeyAndFile = "that the 16-character assembly key is the one the packaged files were scrambled with, and that the file is not damaged";

    public static void Report(DllVersion dll, string problem, string check)
    {
        Log.Error("HotUpdate: the installation is broken: the packaged copy of " + dll.dllName + " at " + dll.PackagedPath()
            + " " + problem + ". Check " + check + ".");
        Application.Quit(1);
    }

    /// <summary>An error as one line: its type and message, without the stack trace.</summary>
    public static string OneLine(Exception error) =>
        error.GetType().FullName + ": " + error.Message.ReplaceLineEndings(" ");
}
