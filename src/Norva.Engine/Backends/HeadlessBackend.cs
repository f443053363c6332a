namespace Norva.Engine;

/// <summary>No window: fixed frame steps, scripted input, drawing reduced to counting.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private readonly FixedClock m_Clock;
    private readonly HeadlessWindow m_Window;

    /// <param name="audio">The audio device (the virtual one when none is given); the world disposes it.</param>
    public HeadlessBackend(float delta, int width = 540, int height = 960, ITouchSource? touches = null, IAudioDevice? audio = null)
    {
        if (delta < 0 || float.IsNaN(delta)) throw new ArgumentOutOfRangeException(nameof(delta));
        m_Clock = new FixedClock(delta);
        m_Window = new HeadlessWindow(width, height);
        Parts = new EngineParts { Window = m_Window, Clock = m_Clock, Touches = touches ?? new StateMouseTouchSource(), Audio = audio ?? new VirtualAudioDevice() };
    }

    public EngineParts Parts { get; }

    public string Name => "headless";

    /// <summary>The length of every frame; a test may change it between frames.</summary>
    public float Delta { get => m_Clock.Delta; set => m_Clock.Delta = value; }

    public bool CloseRequested { get => m_Window.CloseRequested; set => m_Window.CloseRequested = value; }

    public IRenderer Renderer => Parts.Renderer;

    public void Resize(int width, int height) => Screen.SetResolution(width, height);

    /// <summary>Simulates the window being minimised or restored.</summary>
    public void SimulatePause(bool paused)
    {
        if (World.HasCurrent && World.Current.Backend == this) World.Current.SendApplicationPause(paused);
    }

    public void Dispose() => Parts.Dispose();
}
