namespace Engine;

/// <summary>What drives the loop: the clock, input and drawing. A window or a headless stand-in.</summary>
public interface IFrameBackend
{
    /// <summary>The user asked to close (the window's close button).</summary>
    bool CloseRequested { get; }

    /// <summary>Waits for the next frame at the target rate and returns its length in real seconds.</summary>
    float NextFrame(int targetFrameRate);

    /// <summary>Reads input before the frame's hooks run.</summary>
    void PollInput();

    /// <summary>Draws the scene after the GUI pass.</summary>
    void Render();
}
