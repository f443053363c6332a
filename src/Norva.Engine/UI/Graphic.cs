using System.Numerics;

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
        Matrix4x4 m = space.localToWorldMatrix;
        Renderer.DrawQuad(texture, new Quad(
            P(m, local.xMin, local.yMin), P(m, local.xMin, local.yMax), P(m, local.xMax, local.yMax), P(m, local.xMax, local.yMin),
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMin, uv.yMax), new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMax, uv.yMin)), color);
    }

    /// <summary>Draws a local triangle (as a quad with a doubled corner).</summary>
    public void Triangle(RectTransform space, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Texture2D? texture, Color color)
    {
        Matrix4x4 m = space.localToWorldMatrix;
        Renderer.DrawQuad(texture, new Quad(P(m, a.X, a.Y), P(m, b.X, b.Y), P(m, c.X, c.Y), P(m, c.X, c.Y), uvA, uvB, uvC, uvC), color);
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

    /// <summary>Whether a screen point hits this graphic (its rectangle, by default).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => rectTransform.ContainsScreenPoint(screenPoint);

    /// <summary>Everything about the graphic may have changed: it is redrawn, re-sorted and laid out again.</summary>
    public virtual void SetAllDirty()
    {
        if (World.HasCurrent) World.Current.UI.MarkDirty();
    }

    /// <summary>Its look changed; drawing emits every frame's quads afresh, so only the draw list is refreshed.</summary>
    public virtual void SetVerticesDirty()
    {
        if (World.HasCurrent) World.Current.UI.MarkDirty();
    }

    /// <summary>Its preferred size may have changed: layout runs again.</summary>
    public virtual void SetLayoutDirty()
    {
        if (World.HasCurrent) World.Current.UI.MarkLayoutDirty();
    }
}
