namespace Norva.Engine;

/// <summary>Drawing primitives, in screen pixels with the origin at the bottom left.</summary>
public interface IRenderer
{
    /// <summary>Draw calls made in the current frame (headless runs count them too).</summary>
    int DrawCalls { get; }

    /// <summary>Starts a frame's drawing; the draw count starts again from 0.</summary>
    void BeginFrame() { }

    /// <summary>Flushes what the frame drew, before the window presents it.</summary>
    void EndFrame() { }

    void Clear(Color color);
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
