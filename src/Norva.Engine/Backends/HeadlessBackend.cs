namespace Norva.Engine;

/// <summary>No window: fixed frame steps, scripted input, drawing reduced to counting.</summary>
public sealed class HeadlessBackend : IEngineBackend
{
    private sealed class CountingRenderer : IRenderer
    {
        public int DrawCalls { get; set; }
        public void Clear(Color color) => DrawCalls++;
        public void FillRect(Rect rect, Color color) => DrawCalls++;
        public void DrawText(string text, float x, float y, float size, Color color) => DrawCalls++;
        public void PushClip(Rect rect) { }
        public void PopClip() { }
        public void DrawQuad(Texture2D? texture, in Quad quad, Color color) => DrawCalls++;
        public void MeasureGlyphs(Font? font, string text, float size, List<float> advances) => TextMetrics.Approximate(text, size, advances);
        public void DrawTextLine(Font? font, string text, float x, float top, float size, Color color) => DrawCalls++;
    }

    private readonly CountingRenderer m_Renderer = new();
    private World? m_World;

    public HeadlessBackend(float delta, int width = 540, int height = 960)
    {
        if (delta < 0 || float.IsNaN(delta)) throw new ArgumentOutOfRangeException(nameof(delta));
        Delta = delta;
        Screen.SetSize(width, height);
        Screen.s_Dpi = 96f;
    }

    public string Name => "headless";

    /// <summary>The length of every frame; a test may change it between frames.</summary>
    public float Delta { get; set; }

    public bool CloseRequested { get; set; }

    public IRenderer Renderer => m_Renderer;

    public void Attach(World world) => m_World = world;

    public float NextFrameDelta() => Delta;

    public void PollEvents() { }

    public void BeginDraw() => m_Renderer.DrawCalls = 0;
    public void EndDraw() { }

    public void Resize(int width, int height) => Screen.SetSize(width, height);

    /// <summary>Headless runs have no pixels; the request is logged and ignored.</summary>
    public void RequestScreenshot(string path) => Debug.LogWarning("Screenshots need the window backend.");

    /// <summary>Simulates the window being minimised or restored.</summary>
    public void SimulatePause(bool paused) => m_World?.SendApplicationPause(paused);

    public void Dispose() { }
}
