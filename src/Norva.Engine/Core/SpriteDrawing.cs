/*
 * Draws the world's sprites as quads, once per camera that sees them. Renderers join and leave as
 * they are enabled and disabled, and World calls Draw in its Render phase, after the Render hooks
 * and before the UI. For each camera, Draw stores the eye and view direction in fields, sorts the
 * shared sprite list with them, then projects and submits the visible sprites. The fields must
 * therefore be set before the sort, and the list keeps the order of its last sort, not that of
 * enabling.
 */
using System.Numerics;

namespace Norva.Engine;

/// <summary>The enabled sprite renderers and cameras, and their drawing; lists change only on enable and disable.</summary>
internal sealed class SpriteDrawing
{
    private readonly List<SpriteRenderer> m_Sprites = new();
    private readonly List<Camera> m_Cameras = new();
    private static readonly Comparison<Camera> s_ByDepth = (a, b) => a.depth.CompareTo(b.depth);
    private Vector3 m_Forward;
    private Vector3 m_Eye;
    /// <summary>
    /// Kept in a field so that sorting for each camera in each frame creates no new delegate.
    /// </summary>
    private readonly Comparison<SpriteRenderer> m_ByOrder;

    public SpriteDrawing() => m_ByOrder = CompareSprites;

    public int Count => m_Sprites.Count;

    public void Add(SpriteRenderer s) { if (!m_Sprites.Contains(s)) m_Sprites.Add(s); }
    public void Remove(SpriteRenderer s) => m_Sprites.Remove(s);
    public void AddCamera(Camera c) { if (!m_Cameras.Contains(c)) m_Cameras.Add(c); }
    public void RemoveCamera(Camera c) => m_Cameras.Remove(c);

    public void Draw(IRenderer renderer)
    {
        if (m_Sprites.Count == 0 || m_Cameras.Count == 0) return;
        // Lower depths draw first, so a camera of higher depth paints over them.
        m_Cameras.Sort(s_ByDepth);
        foreach (Camera camera in m_Cameras)
        {
            if (camera.cullingMask == 0 || !camera.isActiveAndEnabled) continue;
            m_Forward = camera.transform.forward;
            m_Eye = camera.transform.position;
            m_Sprites.Sort(m_ByOrder);
            foreach (SpriteRenderer s in m_Sprites)
            {
                // The mask has one bit per layer: a sprite on layer 5 is drawn only if bit 1 << 5
                // = 32 is set.
                if (!s.isActiveAndEnabled || (camera.cullingMask & (1 << s.gameObject.layer)) == 0) continue;
                // Guarded one by one, so a sprite that throws is logged and the rest still draw.
                try { DrawOne(renderer, camera, s); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
    }

    private int CompareSprites(SpriteRenderer a, SpriteRenderer b)
    {
        int c = a.sortingLayerID.CompareTo(b.sortingLayerID);
        if (c == 0) c = a.sortingOrder.CompareTo(b.sortingOrder);
        // The operands are swapped to put the farther sprite first: with a at depth 10 and b at 4,
        // 4.CompareTo(10) is negative and a draws first.
        if (c == 0) c = Depth(b).CompareTo(Depth(a));
        return c;
    }

    /// <summary>
    /// Distance along the view direction, not straight-line distance, so sprites on a plane facing
    /// the camera tie.
    /// </summary>
    private float Depth(SpriteRenderer s) => Vector3.Dot(s.transform.position - m_Eye, m_Forward);

    private static void DrawOne(IRenderer renderer, Camera camera, SpriteRenderer s)
    {
        Transform t = s.transform;
        Vector2 size = s.WorldSize;
        Vector2 pivot = s.sprite?.pivot ?? new Vector2(0.5f, 0.5f);
        // The pivot is a fraction of the size and lands on the transform's origin: size (2, 1)
        // with pivot (0.5, 0.5) spans x -1 to 1 and y -0.5 to 0.5.
        float x0 = -pivot.X * size.X, y0 = -pivot.Y * size.Y, x1 = x0 + size.X, y1 = y0 + size.Y;
        Vector2 uv0 = Vector2.Zero, uv1 = Vector2.One;
        Texture2D? texture = s.sprite?.texture;
        if (s.sprite is { } sp && texture != null && texture.width > 0 && texture.height > 0)
        {
            // Pixels become fractions of the texture: a rect at x 32, 32 wide, in a 128-pixel
            // texture runs from u 0.25 to 0.5.
            uv0 = new Vector2(sp.rect.x / texture.width, sp.rect.y / texture.height);
            uv1 = new Vector2((sp.rect.x + sp.rect.width) / texture.width, (sp.rect.y + sp.rect.height) / texture.height);
        }
        // Corners and texture coordinates must be listed in the same order, or the image is
        // twisted on the quad.
        var quad = new Quad(P(camera, t, x0, y0), P(camera, t, x0, y1), P(camera, t, x1, y1), P(camera, t, x1, y0),
            uv0, new Vector2(uv0.X, uv1.Y), uv1, new Vector2(uv1.X, uv0.Y));
        if (!float.IsFinite(quad.p0.X) || !float.IsFinite(quad.p2.Y)) return;
        renderer.DrawQuad(texture, quad, s.color);
    }

    private static Vector2 P(Camera camera, Transform t, float x, float y)
    {
        Vector3 p = camera.WorldToScreenPoint(t.TransformPoint(new Vector3(x, y, 0)));
        return new Vector2(p.X, p.Y);
    }
}
