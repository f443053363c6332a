using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Norva.Engine;

/// <summary>Draws through raylib into the window's back buffer.</summary>
internal sealed class RaylibRenderer : IRenderer
{
    private readonly Stack<Rect> m_Clips = new();
    public int DrawCalls { get; private set; }

    public void BeginFrame()
    {
        DrawCalls = 0;
        m_Clips.Clear();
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

    public void DrawQuad(Texture2D? texture, in Quad quad, Color color) { DrawCalls++; RaylibDrawing.DrawQuad(texture, quad, ToRaylib(color)); }
    public void MeasureGlyphs(Font? font, string text, float size, List<float> advances) => RaylibDrawing.MeasureGlyphs(font, text, size, advances);
    public void DrawTextLine(Font? font, string text, float x, float top, float size, Color color) { DrawCalls++; RaylibDrawing.DrawTextLine(font, text, x, top, size, ToRaylib(color)); }

    private static void Apply(Rect r)
        => Raylib.BeginScissorMode((int)r.x, (int)(Screen.height - r.y - r.height), (int)r.width, (int)r.height);

    internal static RColor ToRaylib(Color c)
        => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));
}
