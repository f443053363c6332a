/*
 * Sits between the engine and its real renderer: drawing calls go on to the inner renderer, and
 * while a frame is being recorded they are also kept as a list of ops. The order of use is
 * RecordNextFrames, then that many drawn frames, then PrepareReplay, then Replay as often as
 * wanted. PrepareReplay loads the textures and fonts that the kept ops refer to, and Replay issues
 * the ops directly through Raylib, looping over the frames. Engine coordinates grow upwards and
 * the window's grow downwards, so Replay flips y as it draws.
 */
using System.Numerics;
using System.Text;
using Norva.Engine;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Texture2D = Norva.Engine.Texture2D;
using Font = Norva.Engine.Font;

namespace Norva.Bench;

/// <summary>Passes a frame's drawing to the window's renderer and, when asked, keeps some frames of it, so the
/// same quads, texts and clips can be issued straight to the window library as a baseline, frame for frame.</summary>
public sealed class FrameRecorder(IRenderer inner) : IRenderer
{
    private abstract record Op;
    private sealed record QuadOp(Texture2D? Texture, Quad Quad, Norva.Engine.Color Color) : Op;
    private sealed record TextOp(Font? Font, string Text, float X, float Top, float Size, Norva.Engine.Color Color) : Op;
    private sealed record ClearOp(Norva.Engine.Color Color) : Op;
    /// <summary>
    /// A null Rect stands for the end of a clip.
    /// </summary>
    private sealed record ClipOp(Rect? Rect) : Op;

    private readonly List<List<Op>> m_Frames = new();
    /// <summary>
    /// Set only between the BeginFrame and EndFrame of a recorded frame; drawing at other times is
    /// passed on without being kept.
    /// </summary>
    private List<Op>? m_Recording;
    /// <summary>
    /// m_Armed counts the frames still to record, m_Next is the index of the frame to replay next.
    /// </summary>
    private int m_Armed, m_Next;
    private readonly Dictionary<Texture2D, Texture2D_> m_Textures = new();
    private readonly Dictionary<Font, Raylib_cs.Font> m_Fonts = new();

    /// <summary>
    /// The id is enough, because Rlgl.SetTexture takes nothing else.
    /// </summary>
    private readonly record struct Texture2D_(uint Id);

    public int DrawCalls => inner.DrawCalls;

    /// <summary>Keeps the next <paramref name="count"/> frames drawn, in place of those kept before.</summary>
    public void RecordNextFrames(int count)
    {
        // Call this between frames: a frame under way would go on filling a list that is no longer
        // among the kept ones.
        m_Frames.Clear();
        m_Armed = count;
        m_Next = 0;
    }

    /// <summary>
    /// A frame counts from its BeginFrame, so one still being drawn is included.
    /// </summary>
    public int RecordedFrames => m_Frames.Count;

    /// <summary>Draws in the smallest frame kept (0 when none is).</summary>
    public int RecordedOps => m_Frames.Count == 0 ? 0 : m_Frames.Min(f => f.Count);

    public void BeginFrame()
    {
        // After a request for 3, the next three frames each open a list of their own and the
        // fourth leaves m_Recording null.
        if (m_Armed > 0) { m_Recording = new List<Op>(); m_Frames.Add(m_Recording); m_Armed--; }
        inner.BeginFrame();
    }

    public void EndFrame()
    {
        inner.EndFrame();
        m_Recording = null;
    }

    /// <summary>
    /// The arguments of ?. are not evaluated when m_Recording is null, so no op is allocated
    /// outside a recording. The same holds for the drawing methods below.
    /// </summary>
    public void Clear(Norva.Engine.Color color) { m_Recording?.Add(new ClearOp(color)); inner.Clear(color); }
    public void PushClip(Rect rect) { m_Recording?.Add(new ClipOp(rect)); inner.PushClip(rect); }
    public void PopClip() { m_Recording?.Add(new ClipOp(null)); inner.PopClip(); }
    public void DrawQuad(Texture2D? texture, in Quad quad, Norva.Engine.Color color) { m_Recording?.Add(new QuadOp(texture, quad, color)); inner.DrawQuad(texture, quad, color); }
    /// <summary>
    /// Not recorded, as it measures and draws nothing.
    /// </summary>
    public void MeasureGlyphs(Font? font, string text, float size, List<float> advances) => inner.MeasureGlyphs(font, text, size, advances);
    public void DrawTextLine(Font? font, string text, float x, float top, float size, Norva.Engine.Color color) { m_Recording?.Add(new TextOp(font, text, x, top, size, color)); inner.DrawTextLine(font, text, x, top, size, color); }

    /// <summary>Loads what the recorded frame needs (textures, fonts with their characters), untimed.</summary>
    public void PrepareReplay()
    {
        // Characters are gathered over all the kept frames first, so each font is loaded once with
        // everything it must show.
        var codepoints = new Dictionary<Font, HashSet<int>>();
        foreach (Op op in m_Frames.SelectMany(f => f))
        {
            // Textures loaded by an earlier call are reused; a quad without one needs nothing
            // loaded.
            if (op is QuadOp { Texture: { } t } && !m_Textures.ContainsKey(t))
            {
                Image image = Raylib.LoadImageFromMemory(".png", t.EncodedData);
                Raylib_cs.Texture2D tex = Raylib.LoadTextureFromImage(image);
                // The pixels have been uploaded to the graphics card by now, so the copy in main
                // memory can go.
                Raylib.UnloadImage(image);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                m_Textures[t] = new Texture2D_(tex.Id);
            }
            if (op is TextOp { Font: { } f } text)
            {
                // Starts with 32 to 126, the printable ASCII characters.
                if (!codepoints.TryGetValue(f, out HashSet<int>? set))
                    codepoints[f] = set = Enumerable.Range(32, 95).ToHashSet();
                // Runes and not chars, so a character stored as a surrogate pair counts as one
                // codepoint.
                foreach (Rune r in text.Text.EnumerateRunes()) set.Add(r.Value);
            }
        }
        foreach ((Font font, HashSet<int> set) in codepoints)
        {
            // Fonts are loaded anew on each call, since the new frames may use other characters;
            // the earlier copy is released first.
            if (m_Fonts.TryGetValue(font, out Raylib_cs.Font old)) Raylib.UnloadFont(old);
            int[] list = set.Order().ToArray();
            m_Fonts[font] = Raylib.LoadFontFromMemory(".ttf", font.Data, 48, list, list.Length);
        }
    }

    /// <summary>The next of the recorded frames in turn, straight through the window library, presented.</summary>
    public void Replay(int height)
    {
        // At least one frame must have been recorded, or this index throws.
        List<Op> ops = m_Frames[m_Next];
        // Wraps around: three kept frames play as 0, 1, 2, 0.
        m_Next = (m_Next + 1) % m_Frames.Count;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(RColor.Black);
        // With culling off a quad is drawn whichever way its corners wind, which the flip of y
        // reverses.
        Rlgl.DisableBackfaceCulling();
        foreach (Op op in ops)
        {
            switch (op)
            {
                case ClearOp c:
                    Raylib.ClearBackground(ToRaylib(c.Color));
                    break;
                case ClipOp { Rect: { } r }:
                    // Scissor rectangles start at their top edge: with a height of 960, a clip at
                    // y 100 that is 50 high starts at 810. Fractions of a pixel are cut off.
                    Raylib.BeginScissorMode((int)r.x, (int)(height - r.y - r.height), (int)r.width, (int)r.height);
                    break;
                case ClipOp:
                    Raylib.EndScissorMode();
                    break;
                case QuadOp q:
                    // Quads without a loaded texture use Raylib's default white one, so they come
                    // out in their plain colour.
                    Rlgl.SetTexture(q.Texture != null && m_Textures.TryGetValue(q.Texture, out Texture2D_ t) ? t.Id : Rlgl.GetTextureIdDefault());
                    Rlgl.Begin(DrawMode.Quads);
                    RColor color = ToRaylib(q.Color);
                    Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                    Vertex(q.Quad.p1, q.Quad.uv1, height);
                    Vertex(q.Quad.p0, q.Quad.uv0, height);
                    Vertex(q.Quad.p3, q.Quad.uv3, height);
                    Vertex(q.Quad.p2, q.Quad.uv2, height);
                    Rlgl.End();
                    break;
                case TextOp x:
                    Raylib_cs.Font font = x.Font != null && m_Fonts.TryGetValue(x.Font, out Raylib_cs.Font f) ? f : Raylib.GetFontDefault();
                    Raylib.DrawTextEx(font, x.Text, new Vector2(x.X, height - x.Top), x.Size, 0f, ToRaylib(x.Color));
                    break;
            }
        }
        // Puts the default texture back and flushes the batch, so every quad is submitted before
        // the frame is presented.
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Raylib.EndDrawing();
    }

    private static void Vertex(Vector2 p, Vector2 uv, float h)
    {
        // The texture's v is flipped along with y, which keeps the picture upright.
        Rlgl.TexCoord2f(uv.X, 1f - uv.Y);
        Rlgl.Vertex2f(p.X, h - p.Y);
    }

    /// <summary>
    /// Clamped before the cast, so a component beyond 1 stays at 255 instead of wrapping. Fractions
    /// are dropped: 0.5 becomes 127.
    /// </summary>
    private static RColor ToRaylib(Norva.Engine.Color c)
        => new((byte)Math.Clamp(c.r * 255f, 0, 255), (byte)Math.Clamp(c.g * 255f, 0, 255), (byte)Math.Clamp(c.b * 255f, 0, 255), (byte)Math.Clamp(c.a * 255f, 0, 255));
}
