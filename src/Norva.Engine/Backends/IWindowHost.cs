namespace Norva.Engine;

/// <summary>The window: its events, size, closing, presenting frames and screenshots.</summary>
public interface IWindowHost : IDisposable
{
    string Name { get; }

    /// <summary>Pumps the window's events and reports its state.</summary>
    WindowStatus Poll();

    bool CloseRequested { get; }

    /// <summary>Asks for a new size; the next <see cref="Poll"/> (and <see cref="Size"/> at once) report it.</summary>
    void Resize(int width, int height);

    /// <summary>The size in render pixels as of now.</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Shows the frame just drawn, then waits out the rest of the frame (pumping events meanwhile). A window
    /// whose driver draws on threads of its own may hand the frame over and show it once it has time to wait or
    /// before the next frame draws (<see cref="FinishPresent"/>), so frames that run back to back overlap the drawing.</summary>
    void Present();

    /// <summary>Shows a presented frame that is not shown yet, waiting for its drawing; nothing when there is none.</summary>
    void FinishPresent() { }

    /// <summary>The frames a second the window waits out; the engine sets it from the application's settings
    /// before each frame is shown (0 or less: 60).</summary>
    int FrameRate { get => 60; set { } }

    /// <summary>A frame that draws nothing (paused): keeps pumping events and waits out the frame.</summary>
    void Idle();

    /// <summary>Writes a PNG of the next presented frame to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);
}
