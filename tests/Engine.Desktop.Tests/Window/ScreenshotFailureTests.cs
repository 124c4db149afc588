using Engine.Desktop.Tests.Support;
using TestSupport;

namespace Engine.Desktop.Tests.Window;

/// <summary>A picture that was asked for and could not be written fails the run instead of ending it as a success.</summary>
public sealed class ScreenshotFailureTests
{
    [WindowFact]
    public void AScreenshotThatCannotBeWrittenIsAnErrorAndAFailedRun()
    {
        using var run = new WindowRun();
        var blocked = Path.Combine(run.Host.Root, "a-file");
        File.WriteAllText(blocked, "not a folder");
        using var log = new LogCapture();

        run.Window.CaptureNextFrame(Path.Combine(blocked, "shot.png"));
        run.Step();

        Assert.Contains(log.Messages(LogType.Error), m => m.StartsWith("Window: the screenshot could not be written to ", StringComparison.Ordinal));
        Assert.Equal(1, Application.ExitCode);
    }
}
