/*
 * Implements the renderer by adding one to DrawCalls for a clear, a quad, a triangle batch or a
 * text line, whatever its size. BeginFrame restarts the count, so it must run before a frame's
 * drawing; clips and text measuring leave it unchanged.
 */
namespace Norva.Engine;

/// <summary>Drawing without pixels: calls are counted, text is measured by approximate widths.</summary>
public sealed class CountingRenderer : IRenderer
{
    public int DrawCalls { get; private set; }
    public void BeginFrame() => DrawCalls = 0;
    public void Clear(Color color) => DrawCalls++;
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    public void DrawQuad(Texture2D? texture, in Quad quad, Color color) => DrawCalls++;
    public void MeasureGlyphs(Font? font, string text, float size, List<float> advances) => TextMetrics.Approximate(text, size, advances);
    public void DrawTriangles(in MeshTexture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices) => DrawCalls++;
    public void DrawTextLine(Font? font, string text, float x, float top, float size, Color color) => DrawCalls++;
}
