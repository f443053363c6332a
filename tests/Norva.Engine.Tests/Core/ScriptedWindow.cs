namespace Norva.Engine.Tests.Core;

/// <summary>A window whose minimised state (and focus, reported when set) a test sets between frames; it counts what the
/// engine asked of it.</summary>
internal sealed class ScriptedWindow : IWindowHost
{
    public bool Minimized;
    public bool? Focused;
    public int Polls, Presents, Idles;
    public Action? OnIdle;

    public string Name => "scripted";
    public int FrameRate { get; set; }
    public bool CloseRequested { get; set; }
    public (int Width, int Height) Size => (540, 960);
    public WindowStatus Poll() { Polls++; return new WindowStatus(540, 960, 96f, Focused, Minimized, CloseRequested); }
    public void Resize(int width, int height) { }
    public void Present() => Presents++;
    public void Idle() { Idles++; OnIdle?.Invoke(); }
    public void RequestScreenshot(string path) { }
    public void Dispose() { }
}
