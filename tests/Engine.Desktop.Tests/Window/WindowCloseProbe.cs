using Engine.Desktop.Window;
using Engine.UI;

namespace Engine.Desktop.Tests.Window;

/// <summary>
/// Opens a window, runs the real loop for a few frames, then ends it by closing the window or by quitting
/// the application; the quit hook's line on standard output shows the hooks ran.
/// </summary>
internal static class WindowCloseProbe
{
    public const string Verb = "window-close-probe";
    public const string QuitLine = "quit hook ran";

    public static int Run(string how)
    {
        var root = Directory.CreateTempSubdirectory("window-close-probe-").FullName;
        try
        {
            EngineHost.Start(new HostOptions { PersistentDataPath = Path.Combine(root, "data"), PackagedAssetsPath = root });
            using var window = new WindowBackend(320, 200, "close probe");
            var closer = new SceneObject("closer").AddComponent<Closer>();
            closer.End = how == "close-button" ? window.RequestClose : Application.Quit;
            closer.SceneObject.AddComponent<Panel>().Rect = new Rect(10, 10, 100, 50);
            FrameLoop.Run(window);
            return 0;
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    private sealed class Closer : Component
    {
        public Action End { get; set; } = () => { };

        protected override void OnUpdate()
        {
            if (Time.FrameCount == 3)
            {
                End();
            }
        }

        protected override void OnQuit() => Console.WriteLine(QuitLine);
    }
}
