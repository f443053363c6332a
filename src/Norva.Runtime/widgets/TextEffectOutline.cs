using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Letter spacing plus an outline: each glyph grows by the outline width on every side, its texture
/// coordinates in step, and carries its texture box in uv1 (min) and uv2 (max) for the outline shader.</summary>
public class TextEffectOutline : BaseMeshEffect
{
    public const string ShaderName = "Norva/UI/UIOutlineShader";

    public Color OutlineColor = new(1, 1, 1, 1);
    public int OutlineWidth;
    public float Spacing;

    // One list for every outline, reused by each rebuild (the main thread builds all meshes).
    private static readonly List<UIVertex> s_Stream = new();

    private Canvas? m_Canvas;
    private Material? m_Material;

    /// <summary>Uv1 and uv2 channels of the canvas's extra shader channels.</summary>
    public const int TexCoord1Channel = 2, TexCoord2Channel = 4;

    protected override void Start()
    {
        base.Start();
        Graphic? g = graphic;
        m_Canvas = g?.canvas;
        Shader? shader = Shader.Find(ShaderName);
        if (shader == null || !shader.isSupported)
        {
            Norva.Engine.Debug.LogError("The shader '" + ShaderName + "' is missing; the outline is not drawn.");
            return;
        }
        if (g == null) return;
        m_Material = new Material(shader) { name = ShaderName };
        g.material = m_Material;
        if (m_Canvas != null) m_Canvas.additionalShaderChannels |= TexCoord1Channel | TexCoord2Channel;
        m_Material.SetColor("_OutlineColor", OutlineColor);
        m_Material.SetFloat("_OutlineWidth", OutlineWidth);
        g.SetVerticesDirty();
    }

    protected override void OnDestroy()
    {
        Graphic? g = graphic;
        if (g != null && !g.IsDestroyed && m_Material != null && ReferenceEquals(g.material, m_Material)) g.material = null;
        // The material made at start belongs to this effect.
        if (m_Material != null) Norva.Engine.Object.Destroy(m_Material);
        m_Material = null;
        base.OnDestroy();
    }

    /// <summary>The letter-spacing pass, written into the helper.</summary>
    public void ModifyMeshText(VertexHelper vh)
    {
        if (!IsActive() || vh.currentVertCount == 0) return;
        Text? text = GetComponent<Text>();
        if (text == null) return;
        TextLetterSpacing.Apply(vh, text.DisplayText, text.alignment, Spacing);
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActive()) return;
        ModifyMeshText(vh);
        vh.GetUIVertexStream(s_Stream);
        Enlarge(s_Stream, OutlineWidth);
        vh.Clear();
        vh.AddUIVertexTriangleStream(s_Stream);
        s_Stream.Clear();
    }

    /// <summary>Grows each triangle by <paramref name="width"/> and records its texture box in uv1 and uv2.</summary>
    public static void Enlarge(List<UIVertex> stream, int width)
    {
        for (int i = 0; i <= stream.Count - 3; i += 3)
        {
            UIVertex a = stream[i], b = stream[i + 1], c = stream[i + 2];
            Vector2 pa = XY(a.position), pb = XY(b.position), pc = XY(c.position);
            Vector2 ta = XY(a.uv0), tb = XY(b.uv0), tc = XY(c.uv0);
            var centre = new Vector2((Min(pa.X, pb.X, pc.X) + Max(pa.X, pb.X, pc.X)) / 2, (Min(pa.Y, pb.Y, pc.Y) + Max(pa.Y, pb.Y, pc.Y)) / 2);
            Vector2 x, y, u, v;
            if (MathF.Abs(Vector2.Dot(Normalised(pb - pa), Vector2.UnitX)) > MathF.Abs(Vector2.Dot(Normalised(pc - pb), Vector2.UnitX)))
            { x = pb - pa; y = pc - pb; u = tb - ta; v = tc - tb; }
            else
            { x = pc - pb; y = pb - pa; u = tc - tb; v = tb - ta; }
            var boxMin = new Vector2(Min(ta.X, tb.X, tc.X), Min(ta.Y, tb.Y, tc.Y));
            var boxMax = new Vector2(Max(ta.X, tb.X, tc.X), Max(ta.Y, tb.Y, tc.Y));
            float sx = Vector2.Dot(x, Vector2.UnitX) > 0 ? 1 : -1, sy = Vector2.Dot(y, Vector2.UnitY) > 0 ? 1 : -1;
            // A degenerate triangle (an empty glyph) has no edge to scale its texture by; it keeps its uv0.
            bool degenerate = x.Length() < 1e-5f || y.Length() < 1e-5f;
            stream[i] = Grow(a, centre, width, u, v, x, y, sx, sy, boxMin, boxMax, degenerate);
            stream[i + 1] = Grow(b, centre, width, u, v, x, y, sx, sy, boxMin, boxMax, degenerate);
            stream[i + 2] = Grow(c, centre, width, u, v, x, y, sx, sy, boxMin, boxMax, degenerate);
        }
    }

    private static UIVertex Grow(UIVertex vert, Vector2 centre, int w, Vector2 u, Vector2 v, Vector2 x, Vector2 y, float sx, float sy, Vector2 boxMin, Vector2 boxMax, bool degenerate)
    {
        float dx = vert.position.X > centre.X ? w : -w;
        float dy = vert.position.Y > centre.Y ? w : -w;
        vert.position.X += dx;
        vert.position.Y += dy;
        if (!degenerate)
        {
            Vector2 shift = u / x.Length() * dx * sx + v / y.Length() * dy * sy;
            vert.uv0.X += shift.X;
            vert.uv0.Y += shift.Y;
        }
        vert.uv1 = new Vector4(boxMin, 0, 0);
        vert.uv2 = new Vector4(boxMax, 0, 0);
        return vert;
    }

    private static Vector2 XY(Vector3 p) => new(p.X, p.Y);
    private static Vector2 XY(Vector4 p) => new(p.X, p.Y);
    private static Vector2 Normalised(Vector2 p) => p.Length() < 0.00001f ? Vector2.Zero : Vector2.Normalize(p);
    private static float Min(float a, float b, float c) => MathF.Min(a, MathF.Min(b, c));
    private static float Max(float a, float b, float c) => MathF.Max(a, MathF.Max(b, c));
}
