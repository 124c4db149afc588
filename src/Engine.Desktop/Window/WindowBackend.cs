using Engine.UI;
using Raylib_cs;

namespace Engine.Desktop.Window;

/// <summary>
/// The frame loop's window: paces frames on the real clock, feeds the mouse to the UI, draws the scene.
/// Raylib keeps one window per process, used from the thread that opened it.
/// </summary>
public sealed class WindowBackend : IFrameBackend, IDisposable
{
    // The same real-time pacing as the headless loop, started once the first frame is on screen: time
    // before that (opening the window, building the scene) was never seen, so no frame may count it.
    private HeadlessBackend? clock;
    private readonly SceneRenderer renderer = new();
    private bool closeRequested;
    private bool disposed;
    private string? capturePath;

    /// <summary>Opens the window; <see cref="NoDisplayException"/> when there is no display to open it on.</summary>
    public WindowBackend(int width, int height, string title)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(title);
        if (Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("A window is already open in this process.");
        }

        using (DisplayConnection.Open())
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            Raylib.InitWindow(width, height, title);
        }

        if (!Raylib.IsWindowReady())
        {
            throw new InvalidOperationException("No window could be opened; is a display available (DISPLAY)?");
        }

        // Escape belongs to the game (the phone's back key), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
    }

    public System.Drawing.Color Background { get; set; } = System.Drawing.Color.Black;

    /// <summary>The window's close button was pressed, or <see cref="RequestClose"/> was called.</summary>
    public bool CloseRequested => disposed || closeRequested || Raylib.WindowShouldClose();

    /// <summary>Asks the loop to end as if the window's close button had been pressed.</summary>
    public void RequestClose() => closeRequested = true;

    /// <summary>Saves the next rendered frame as a PNG file.</summary>
    public void CaptureNextFrame(string pngPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(pngPath);
        capturePath = Path.GetFullPath(pngPath);
    }

    /// <summary>Paces the frame; the first one, before anything was shown, lasts nothing.</summary>
    public float NextFrame(int targetFrameRate)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        return clock?.NextFrame(targetFrameRate) ?? 0f;
    }

    /// <summary>Raylib polled the events at the end of the last frame; this hands their state to the UI.</summary>
    public void PollInput()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Pointer.Update(Raylib.GetMousePosition(), Raylib.IsMouseButtonDown(MouseButton.Left));
        KeyboardFeed.Poll();
    }

    public void Render()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Raylib.BeginDrawing();
        try
        {
            Raylib.ClearBackground(Background.ToRaylib());
            renderer.Draw();
            if (capturePath is { } path)
            {
                capturePath = null;
                Capture(path);
            }
        }
        finally
        {
            // Even a frame that failed to draw ends on screen, so the clock starts and frames keep their length.
            Raylib.EndDrawing();
            clock ??= new HeadlessBackend();
        }
    }

    public void Dispose()
    {
        if (disposed)
        {
            return;
        }

        disposed = true;
        renderer.Dispose();
        Raylib.CloseWindow();
    }

    private static void Capture(string path)
    {
        // The back buffer only holds what the batch has flushed, so flush before reading it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (!Raylib.ExportImage(image, path))
            {
                Log.Error($"Window: the screenshot could not be written to {path}.");
                Application.Quit(1);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Window: the screenshot could not be written to {path}: {e.Message}");
            Application.Quit(1);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
