namespace Norva.Engine;

/// <summary>What the frame loop needs of a window (or of its absence).</summary>
public interface IEngineBackend : IDisposable
{
    string Name { get; }

    /// <summary>Called once when the world is created.</summary>
    void Attach(World world);

    /// <summary>The unscaled length of the frame about to run, in seconds.</summary>
    float NextFrameDelta();

    /// <summary>Reads input and window events into <see cref="Input.State"/>, the screen size and the world's notices.</summary>
    void PollEvents();

    bool CloseRequested { get; }

    IRenderer Renderer { get; }

    void BeginDraw();
    void EndDraw();

    void Resize(int width, int height);

    /// <summary>Writes a PNG of the next finished frame to <paramref name="path"/>.</summary>
    void RequestScreenshot(string path);
}

/// <summary>Drawing primitives, in screen pixels with the origin at the bottom left.</summary>
public interface IRenderer
{
    /// <summary>Draw calls made in the current frame (headless runs count them too).</summary>
    int DrawCalls { get; }

    void Clear(Color color);
    void FillRect(Rect rect, Color color);
    void DrawText(string text, float x, float y, float size, Color color);
    void PushClip(Rect rect);
    void PopClip();

    /// <summary>A textured (or, without a texture, plain) quad tinted by <paramref name="color"/>.</summary>
    void DrawQuad(Texture2D? texture, in Quad quad, Color color);

    /// <summary>How far the pen moves after each character (each <see cref="System.Text.Rune"/>) of <paramref name="text"/>
    /// at <paramref name="size"/> pixels, into <paramref name="advances"/>; no font means the built-in one.</summary>
    void MeasureGlyphs(Font? font, string text, float size, List<float> advances);

    /// <summary>One line of text whose top left is at (<paramref name="x"/>, <paramref name="top"/>).</summary>
    void DrawTextLine(Font? font, string text, float x, float top, float size, Color color);
}
