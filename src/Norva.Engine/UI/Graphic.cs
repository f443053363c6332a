using System.Numerics;
using System.Runtime.InteropServices;

namespace Norva.Engine.UI;

/// <summary>What a graphic needs while drawing: the renderer and the alpha of its canvas groups.</summary>
public sealed class UIDrawContext
{
    internal UIDrawContext(IRenderer renderer) => Renderer = renderer;

    public IRenderer Renderer { get; }

    /// <summary>Product of the canvas-group alphas above the graphic being drawn.</summary>
    public float GroupAlpha { get; internal set; } = 1f;

    /// <summary>Draws a local rectangle of <paramref name="space"/> with a texture region (0..1 coordinates).</summary>
    public void Rect(RectTransform space, Rect local, Texture2D? texture, Rect uv, Color color)
    {
        if (Capture != null)
        {
            Capture.AddRect(new Vector2(local.xMin, local.yMin), new Vector2(local.xMax, local.yMax), new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMax), color);
            return;
        }
        Matrix4x4 m = space.localToWorldMatrix;
        Renderer.DrawQuad(texture, new Quad(
            P(m, local.xMin, local.yMin), P(m, local.xMin, local.yMax), P(m, local.xMax, local.yMax), P(m, local.xMax, local.yMin),
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin)), color);
    }

    /// <summary>Draws a local triangle (as a quad with a doubled corner).</summary>
    public void Triangle(RectTransform space, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Texture2D? texture, Color color)
    {
        if (Capture != null)
        {
            Color32 col = color;
            int start = Capture.currentVertCount;
            Capture.AddVert(new Vector3(a, 0), col, new Vector4(uvA, 0, 0));
            Capture.AddVert(new Vector3(b, 0), col, new Vector4(uvB, 0, 0));
            Capture.AddVert(new Vector3(c, 0), col, new Vector4(uvC, 0, 0));
            Capture.AddTriangle(start, start + 1, start + 2);
            return;
        }
        Matrix4x4 m = space.localToWorldMatrix;
        Renderer.DrawQuad(texture, new Quad(P(m, a.X, a.Y), P(m, b.X, b.Y), P(m, c.X, c.Y), P(m, c.X, c.Y), uvA, uvB, uvC, uvC), color);
    }

    /// <summary>While set, <see cref="Rect"/> and <see cref="Triangle"/> add local vertices to it instead of drawing.</summary>
    internal VertexHelper? Capture { get; set; }

    /// <summary>The shader name whose glyphs get an outline: offset copies in the material's outline colour, drawn
    /// under each glyph. Its mesh carries enlarged glyphs with each glyph's atlas box in uv1 (min) and uv2 (max).</summary>
    public const string OutlineShaderName = "Norva/UI/UIOutlineShader";

    private readonly List<MeshVertex> m_Screen = new();
    private readonly List<MeshVertex> m_Glyph = new();
    private static readonly int[] s_Tri = [0, 1, 2];
    private static readonly Vector2[] s_Offsets = [new(-1, 0), new(1, 0), new(0, -1), new(0, 1), new(-1, -1), new(1, -1), new(-1, 1), new(1, 1)];

    /// <summary>Draws a local mesh of <paramref name="space"/>, its colours faded by the canvas groups.</summary>
    public void Mesh(RectTransform space, in MeshTexture texture, VertexHelper vh, Material? material)
    {
        List<UIVertex> verts = vh.Vertices;
        if (verts.Count == 0 || vh.Indices.Count == 0) return;
        Matrix4x4 m = space.localToWorldMatrix;
        float alpha = GroupAlpha;
        if (material != null && material.shader?.name == OutlineShaderName && material.GetFloat("_OutlineWidth") is float w && w > 0)
        {
            DrawOutlined(m, texture, vh, material.GetColor("_OutlineColor"), w, alpha);
            return;
        }
        m_Screen.Clear();
        foreach (UIVertex v in verts) m_Screen.Add(ToScreen(m, v.position.X, v.position.Y, new Vector2(v.uv0.X, v.uv0.Y), v.color, alpha));
        Renderer.DrawTriangles(texture, CollectionsMarshal.AsSpan(m_Screen), CollectionsMarshal.AsSpan(vh.Indices));
    }

    // Each triangle is taken back to its glyph, drawn at eight offsets in the outline colour, then itself.
    private void DrawOutlined(Matrix4x4 m, in MeshTexture texture, VertexHelper vh, Color outline, float w, float alpha)
    {
        List<UIVertex> verts = vh.Vertices;
        List<int> indices = vh.Indices;
        Span<Vector2> p = stackalloc Vector2[3], uv = stackalloc Vector2[3];
        Color32 tint = outline;
        for (int i = 0; i + 2 < indices.Count; i += 3)
        {
            UIVertex a = verts[indices[i]], b = verts[indices[i + 1]], c = verts[indices[i + 2]];
            GlyphOutline.Restore(a, b, c, w, p, uv);
            foreach (Vector2 o in s_Offsets)
            {
                m_Glyph.Clear();
                m_Glyph.Add(ToScreen(m, p[0].X + o.X * w, p[0].Y + o.Y * w, uv[0], Faded(tint, a.color), alpha));
                m_Glyph.Add(ToScreen(m, p[1].X + o.X * w, p[1].Y + o.Y * w, uv[1], Faded(tint, b.color), alpha));
                m_Glyph.Add(ToScreen(m, p[2].X + o.X * w, p[2].Y + o.Y * w, uv[2], Faded(tint, c.color), alpha));
                Renderer.DrawTriangles(texture, CollectionsMarshal.AsSpan(m_Glyph), s_Tri);
            }
            m_Glyph.Clear();
            m_Glyph.Add(ToScreen(m, p[0].X, p[0].Y, uv[0], a.color, alpha));
            m_Glyph.Add(ToScreen(m, p[1].X, p[1].Y, uv[1], b.color, alpha));
            m_Glyph.Add(ToScreen(m, p[2].X, p[2].Y, uv[2], c.color, alpha));
            Renderer.DrawTriangles(texture, CollectionsMarshal.AsSpan(m_Glyph), s_Tri);
        }
    }

    private static Color32 Faded(Color32 tint, Color32 vertex) => new(tint.r, tint.g, tint.b, (byte)(tint.a * vertex.a / 255));

    private static MeshVertex ToScreen(Matrix4x4 m, float x, float y, Vector2 uv, Color32 colour, float alpha)
    {
        if (alpha < 1f) colour.a = (byte)MathF.Round(colour.a * Math.Clamp(alpha, 0f, 1f));
        return new MeshVertex(P(m, x, y), uv, colour);
    }

    private static Vector2 P(Matrix4x4 m, float x, float y)
    {
        Vector3 w = Vector3.Transform(new Vector3(x, y, 0), m);
        return new Vector2(w.X, w.Y);
    }
}

/// <summary>Anything drawn on a canvas; may be a raycast target.</summary>
public abstract class Graphic : UIBehaviour
{
    [SerializeField] protected Color m_Color = Color.white;
    [SerializeField] private bool m_RaycastTarget = true;
    [SerializeField] protected Material? m_Material;

    public virtual Color color { get => m_Color; set => m_Color = value; }

    /// <summary>Whether the pointer can hit this graphic; a fully transparent one still counts.</summary>
    public bool raycastTarget { get => m_RaycastTarget; set { if (m_RaycastTarget == value) return; m_RaycastTarget = value; UISystem.Current.MarkDirty(); } }

    public virtual Material? material { get => m_Material; set => m_Material = value; }

    /// <summary>The nearest enabled canvas at or above this object.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t != null; t = t.parent)
            {
                Canvas? c = t.gameObject.GetComponent<Canvas>();
                if (c != null && c.enabled) return c;
            }
            return null;
        }
    }

    /// <summary>The colour drawn, with the canvas groups' alpha applied.</summary>
    protected Color Tint(UIDrawContext ctx)
    {
        Color c = m_Color;
        c.a *= ctx.GroupAlpha;
        return c;
    }

    /// <summary>Emits the graphic's quads.</summary>
    protected internal abstract void Draw(UIDrawContext ctx);

    private readonly VertexHelper m_Mesh = new();
    private int m_MeshVersion, m_BuiltMeshVersion = -1, m_BuiltAtlas = -1;
    private Rect m_BuiltRect;
    private Color m_BuiltColor;
    private static readonly List<IMeshModifier> s_Modifiers = new();

    /// <summary>A graphic whose own mesh building replaces the direct drawing (widgets of the framework).</summary>
    protected virtual bool BuildsOwnMesh => false;

    /// <summary>What the mesh samples.</summary>
    protected virtual MeshTexture MeshTexture => MeshTexture.Of(null);

    /// <summary>Drawn through the mesh stage: the graphic builds its own mesh or an enabled modifier sits beside it.</summary>
    protected bool UsesMeshStage()
    {
        if (BuildsOwnMesh) return true;
        foreach (Component c in gameObject.ComponentList)
            if (c is IMeshModifier && c is Behaviour b && !c.IsDestroyed && b.enabled) return true;
        return false;
    }

    /// <summary>Fills the mesh in local space; the plain graphic is its rectangle in its colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        Rect r = rectTransform.rect;
        vh.AddRect(new Vector2(r.xMin, r.yMin), new Vector2(r.xMax, r.yMax), Vector2.Zero, Vector2.One, m_Color);
    }

    /// <summary>The mesh as drawn: built, then rewritten by each enabled modifier of the object in component order.
    /// It is kept until the graphic is marked dirty or its rectangle, colour or the glyph atlases change.</summary>
    public VertexHelper BuildMesh()
    {
        int atlas = World.HasCurrent ? World.Current.Parts.Renderer.GlyphAtlasVersion : 0;
        Rect r = rectTransform.rect;
        if (m_BuiltMeshVersion == m_MeshVersion && m_BuiltAtlas == atlas && m_BuiltRect == r && m_BuiltColor == m_Color) return m_Mesh;
        m_BuiltMeshVersion = m_MeshVersion;
        m_BuiltAtlas = atlas;
        m_BuiltRect = r;
        m_BuiltColor = m_Color;
        m_Mesh.Clear();
        OnPopulateMesh(m_Mesh);
        s_Modifiers.Clear();
        foreach (Component c in gameObject.ComponentList)
            if (c is IMeshModifier mod && c is Behaviour b && !c.IsDestroyed && b.enabled) s_Modifiers.Add(mod);
        for (int i = 0; i < s_Modifiers.Count; i++)
        {
            // One failing effect leaves the mesh as the others made it.
            try { s_Modifiers[i].ModifyMesh(m_Mesh); }
            catch (Exception e) { Debug.LogException(e); }
        }
        s_Modifiers.Clear();
        return m_Mesh;
    }

    /// <summary>Draws the built mesh, faded by the canvas groups.</summary>
    protected void DrawMesh(UIDrawContext ctx)
    {
        if (ctx.GroupAlpha <= 0f) return;
        VertexHelper vh = BuildMesh();
        ctx.Mesh(rectTransform, MeshTexture, vh, material);
    }

    /// <summary>The mesh must be built again before the next draw (cheap: the draw list is left alone).</summary>
    protected void MeshChanged() => m_MeshVersion++;

    /// <summary>Whether a screen point hits this graphic (its rectangle, by default).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => rectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Everything about the graphic may have changed: it is redrawn, re-sorted and laid out again.</summary>
    public virtual void SetAllDirty()
    {
        m_MeshVersion++;
        if (World.HasCurrent) World.Current.UI.MarkDirty();
    }

    /// <summary>Its look changed; drawing emits every frame's quads afresh, so only the draw list is refreshed.</summary>
    public virtual void SetVerticesDirty()
    {
        m_MeshVersion++;
        if (World.HasCurrent) World.Current.UI.MarkDirty();
    }

    /// <summary>Its preferred size may have changed: layout runs again.</summary>
    public virtual void SetLayoutDirty()
    {
        m_MeshVersion++;
        if (World.HasCurrent) World.Current.UI.MarkLayoutDirty();
    }
}
