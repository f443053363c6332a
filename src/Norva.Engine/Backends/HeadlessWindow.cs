namespace Norva.Engine;

/// <summary>No window: a size, a close flag, nothing to show and no waiting.</summary>
public sealed class HeadlessWindow(int width = 540, int height = 960) : IWindowHost
{
    private int m_Width = Positive(width), m_Height = Positive(height);

    public string Name => "headless";
    public bool CloseRequested { get; set; }
    public (int Width, int Height) Size => (m_Width, m_Height);

    public WindowStatus Poll() => new(m_Width, m_Height, 96f, Focused: null, Minimized: false, CloseRequested);

    public void Resize(int width, int height)
    {
        m_Width = Positive(width);
        m_Height = Positive(height);
    }

    public void Present() { }
    public void Idle() { }

    /// <summary>Headless runs have no pixels; the request is logged and ignored.</summary>
    public void RequestScreenshot(string path) => Debug.LogWarning("Screenshots need the window backend.");

    public void Dispose() { }

    private static int Positive(int v) => v > 0 ? v : throw new ArgumentOutOfRangeException(nameof(v), "A screen size must be positive.");
}
