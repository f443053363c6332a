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

    /// <summary>Each character of <paramref name="text"/> at <paramref name="size"/> pixels: advance, box and atlas place,
    /// into <paramref name="glyphs"/>. Without a rasterised font, boxes follow the approximate widths and sample nothing.</summary>
    void MeasureGlyphBoxes(Font? font, string text, float size, List<GlyphBox> glyphs)
    {
        glyphs.Clear();
        foreach (System.Text.Rune r in text.EnumerateRunes())
        {
            float advance = TextMetrics.ApproximateAdvance(r.Value, size);
            bool blank = System.Text.Rune.IsWhiteSpace(r) || System.Text.Rune.IsControl(r);
            glyphs.Add(new GlyphBox(advance, blank ? default : new Rect(0, -size, advance, size), default));
        }
    }

    /// <summary>Changes whenever glyph atlases are rebuilt, so atlas places measured earlier are stale.</summary>
    int GlyphAtlasVersion => 0;

    /// <summary>Triangles (three indices each) of screen vertices, sampling <paramref name="texture"/>.</summary>
    void DrawTriangles(in MeshTexture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices) { }

    /// <summary>One line of text whose top left is at (<paramref name="x"/>, <paramref name="top"/>).</summary>
    void DrawTextLine(Font? font, string text, float x, float top, float size, Color color);
}
