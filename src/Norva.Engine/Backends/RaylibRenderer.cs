using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Norva.Engine;

/// <summary>Draws through raylib into the window's back buffer.</summary>
internal sealed class RaylibRenderer(RaylibWindow window) : IRenderer
{
    private readonly Stack<Rect> m_Clips = new();
    // The frame's own height: drawing flips y from the engine's bottom-left origin to raylib's top-left.
    private float m_Height;
    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        m_Clips.Clear();
        m_Height = Raylib.GetScreenHeight();
        // The last frame leaves the back buffer before this one is drawn into it.
        window.FinishPresent();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        RaylibDrawing.BeginFrame();
    }

    /// <summary>Flushes the batched shapes, so the back buffer holds the whole frame (screenshots read it).</summary>
    public void EndFrame()
    {
        if (m_Clips.Count > 0)
        {
            m_Clips.Clear();
            Raylib.EndScissorMode();
        }
        RaylibDrawing.EndFrame();
        Rlgl.DrawRenderBatchActive();
    }

    public void Clear(Color color) { DrawCalls++; Raylib.ClearBackground(ToRaylib(color)); }

    public void PushClip(Rect rect)
    {
        m_Clips.Push(rect);
        Apply(rect);
    }

    public void PopClip()
    {
        if (m_Clips.Count > 0) m_Clips.Pop();
        if (m_Clips.Count > 0) Apply(m_Clips.Peek());
        else Raylib.EndScissorMode();
    }

    public void DrawQuad(Texture2D? texture, in Quad quad, Color color) { DrawCalls++; RaylibDrawing.DrawQuad(texture, quad, ToRaylib(color), m_Height); }
    public void MeasureGlyphs(Font? font, string text, float size, List<float> advances) => RaylibDrawing.MeasureGlyphs(font, text, size, advances);
    public void MeasureGlyphBoxes(Font? font, string text, float size, List<GlyphBox> glyphs) => RaylibDrawing.MeasureGlyphBoxes(font, text, size, glyphs);
    public int GlyphAtlasVersion => RaylibDrawing.AtlasVersion;
    public void DrawTriangles(in MeshTexture texture, ReadOnlySpan<MeshVertex> vertices, ReadOnlySpan<int> indices) { DrawCalls++; RaylibDrawing.DrawTriangles(texture, vertices, indices, m_Height); }
    public void DrawTextLine(Font? font, string text, float x, float top, float size, Color color) { DrawCalls++; RaylibDrawing.DrawTextLine(font, text, x, top, size, ToRaylib(color), m_Height); }

    private void Apply(Rect r)
        => Raylib.BeginScissorMode((int)r.x, (int)(m_Height - r.y - r.height), (int)r.width, (int)r.height);

    internal static RColor ToRaylib(Color c)
        => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));
}
