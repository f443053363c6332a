/*
 * Draws a sprite or a coloured rectangle as a plain, nine-part or partly filled shape. Draw picks
 * one of two routes: the mesh stage, or DrawDirect with the final tint. The mesh stage's
 * OnPopulateMesh runs the same DrawDirect with a context that captures into a VertexHelper, so the
 * shape code exists once. DrawDirect works out the texture coordinates, then hands over to
 * DrawSliced, DrawFilled or a single rectangle according to the image type.
 */
using System.Numerics;

namespace Norva.Engine.UI;

public enum ImageType { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

/// <summary>A sprite, or a plain rectangle of colour without one.</summary>
public class Image : Graphic, ILayoutElement
{
    [SerializeField] private Sprite? m_Sprite;
    [SerializeField] private ImageType m_Type = ImageType.Simple;
    [SerializeField] private FillMethod m_FillMethod = FillMethod.Radial360;
    [SerializeField] private float m_FillAmount = 1f;
    [SerializeField] private bool m_FillCenter = true;
    [SerializeField] private bool m_FillClockwise = true;
    /// <summary>
    /// Its meaning depends on the fill method: the bar fills compare it with 1 only, while the
    /// radial fill uses its lowest two bits.
    /// </summary>
    [SerializeField] private int m_FillOrigin;

    /// <summary>
    /// The preferred width and height come from the sprite, so a new one can change the layout as
    /// well as the picture. The setters below affect only the mesh.
    /// </summary>
    public Sprite? sprite { get => m_Sprite; set { m_Sprite = value; SetLayoutDirty(); } }
    public ImageType type { get => m_Type; set { m_Type = value; MeshChanged(); } }
    public FillMethod fillMethod { get => m_FillMethod; set { m_FillMethod = value; MeshChanged(); } }
    public float fillAmount { get => m_FillAmount; set { m_FillAmount = Mathf.Clamp01(value); MeshChanged(); } }
    public bool fillCenter { get => m_FillCenter; set { m_FillCenter = value; MeshChanged(); } }
    public bool fillClockwise { get => m_FillClockwise; set { m_FillClockwise = value; MeshChanged(); } }
    /// <summary>Where filling starts: left/bottom = 0 for bars; for radial fills 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int fillOrigin { get => m_FillOrigin; set { m_FillOrigin = value; MeshChanged(); } }

    protected override MeshTexture MeshTexture => MeshTexture.Of(m_Sprite.OrNull()?.texture.OrNull());

    /// <summary>
    /// Created on the first mesh build and reused afterwards. It holds a VertexHelper only while
    /// OnPopulateMesh runs.
    /// </summary>
    private UIDrawContext? m_Capture;

    /// <summary>The ordinary image mesh: what the image draws, in local space and its own colour.</summary>
    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        m_Capture ??= new UIDrawContext(World.Current.Parts.Renderer);
        m_Capture.Capture = vh;
        // Group alpha is held at 1 and m_Color is passed instead of Tint, so the captured mesh
        // carries the image's own colour only.
        m_Capture.GroupAlpha = 1f;
        try { DrawDirect(m_Capture, m_Color); }
        finally { m_Capture.Capture = null; }
    }

    public bool hasBorder => m_Sprite.IsAlive() && m_Sprite.border != Vector4.Zero;

    public float preferredWidth => m_Sprite.IsAlive() ? m_Sprite.rect.width : 0f;
    public float preferredHeight => m_Sprite.IsAlive() ? m_Sprite.rect.height : 0f;

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (!m_Sprite.IsAlive()) return;
        RectTransform rt = rectTransform;
        // Bringing the anchors together makes sizeDelta the size itself. With anchors apart it
        // would be added to the distance between them, and the image would not match the sprite.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(m_Sprite.rect.width, m_Sprite.rect.height);
    }

    protected internal override void Draw(UIDrawContext ctx)
    {
        // The mesh route leaves before the tint is computed, so the transparency test below
        // applies to direct drawing only.
        if (UsesMeshStage()) { DrawMesh(ctx); return; }
        Color tint = Tint(ctx);
        if (tint.a <= 0f) return;
        DrawDirect(ctx, tint);
    }

    private void DrawDirect(UIDrawContext ctx, Color tint)
    {
        RectTransform rt = rectTransform;
        Rect r = rt.rect;
        // An empty rectangle draws nothing. The radial fill relies on this, because it divides by
        // the width and height.
        if (r.width <= 0 || r.height <= 0) return;
        Sprite? sprite = m_Sprite.OrNull();
        Texture2D? texture = sprite?.texture.OrNull();
        Rect uv = UvRect(sprite);
        switch (m_Type)
        {
            // The guard sends a sliced image without a sprite or border on to the default case,
            // where it is drawn as one stretched rectangle.
            case ImageType.Sliced when sprite != null && sprite.border != Vector4.Zero:
                DrawSliced(ctx, rt, r, sprite, texture, uv, tint);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, rt, r, texture, uv, tint);
                break;
            default:
                ctx.Rect(rt, r, texture, uv, tint);
                break;
        }
    }

    private static Rect UvRect(Sprite? sprite)
    {
        // Without a usable texture the full 0 to 1 range is returned, which also avoids dividing
        // by a zero size. Otherwise sprite pixels become fractions: a sprite at x 32, 32 wide, in
        // a texture of 128 gives u 0.25 and width 0.25.
        if (sprite == null || !sprite.texture.IsAlive() || sprite.texture.width == 0 || sprite.texture.height == 0)
            return new Rect(0, 0, 1, 1);
        float w = sprite.texture.width, h = sprite.texture.height;
        Rect s = sprite.rect;
        return new Rect(s.x / w, s.y / h, s.width / w, s.height / h);
    }

    private void DrawSliced(UIDrawContext ctx, RectTransform rt, Rect r, Sprite sprite, Texture2D? texture, Rect uv, Color tint)
    {
        // Borders are sprite pixels, shown at the canvas's reference density.
        float ppu = sprite.pixelsPerUnit / 100f;
        // X, Y, Z and W are the left, bottom, right and top borders. At 200 pixels per unit the
        // divisor is 2, so a border of 20 pixels is drawn 10 wide. A density of zero or less
        // leaves the border as it is.
        Vector4 b = sprite.border / (ppu > 0 ? ppu : 1f);
        // When opposite borders do not fit, both shrink by one factor so that they meet instead of
        // crossing: 30 + 30 in a width of 40 gives 2/3, or 20 each. The two axes shrink
        // independently.
        float shrinkX = b.X + b.Z > r.width ? r.width / (b.X + b.Z) : 1f;
        float shrinkY = b.Y + b.W > r.height ? r.height / (b.Y + b.W) : 1f;
        float[] xs = [r.xMin, r.xMin + b.X * shrinkX, r.xMax - b.Z * shrinkX, r.xMax];
        float[] ys = [r.yMin, r.yMin + b.Y * shrinkY, r.yMax - b.W * shrinkY, r.yMax];
        float sw = sprite.rect.width, sh = sprite.rect.height;
        Vector4 pb = sprite.border;
        // Texture cuts use the unscaled border in sprite pixels. However small the corners are
        // drawn, they still show the whole border art.
        float[] us = [uv.xMin, uv.xMin + uv.width * pb.X / sw, uv.xMax - uv.width * pb.Z / sw, uv.xMax];
        float[] vs = [uv.yMin, uv.yMin + uv.height * pb.Y / sh, uv.yMax - uv.height * pb.W / sh, uv.yMax];
        for (int y = 0; y < 3; y++)
        {
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !m_FillCenter) continue;
                // Skips parts with no area, such as the sides of a sprite that has a top border
                // only, or a middle squeezed out by shrinking.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                ctx.Rect(rt, new Rect(xs[x], ys[y], xs[x + 1] - xs[x], ys[y + 1] - ys[y]), texture,
                    new Rect(us[x], vs[y], us[x + 1] - us[x], vs[y + 1] - vs[y]), tint);
            }
        }
    }

    private void DrawFilled(UIDrawContext ctx, RectTransform rt, Rect r, Texture2D? texture, Rect uv, Color tint)
    {
        float amount = m_FillAmount;
        if (amount <= 0f) return;
        switch (m_FillMethod)
        {
            case FillMethod.Horizontal:
            {
                bool fromRight = m_FillOrigin == 1;
                // Rectangle and texture are cut by the same fraction, so the picture is uncovered
                // rather than squeezed. A 200 wide image at 0.25 shows a strip 50 wide, which
                // starts at xMax - 50 when filling from the right.
                float w = r.width * amount, uw = uv.width * amount;
                ctx.Rect(rt, new Rect(fromRight ? r.xMax - w : r.x, r.y, w, r.height), texture,
                    new Rect(fromRight ? uv.xMax - uw : uv.x, uv.y, uw, uv.height), tint);
                break;
            }
            case FillMethod.Vertical:
            {
                bool fromTop = m_FillOrigin == 1;
                float h = r.height * amount, uh = uv.height * amount;
                ctx.Rect(rt, new Rect(r.x, fromTop ? r.yMax - h : r.y, r.width, h), texture,
                    new Rect(uv.x, fromTop ? uv.yMax - uh : uv.y, uv.width, uh), tint);
                break;
            }
            default:
                DrawRadial(ctx, rt, r, texture, uv, tint, amount);
                break;
        }
    }

    // A fan of thin triangles from the centre; the other radial kinds are drawn as a full circle sweep too.
    private void DrawRadial(UIDrawContext ctx, RectTransform rt, Rect r, Texture2D? texture, Rect uv, Color tint, float amount)
    {
        if (amount >= 1f) { ctx.Rect(rt, r, texture, uv, tint); return; }
        // Angles run counter-clockwise from the right, so -90 is the bottom edge. The mask folds
        // other values into 0 to 3, for example 5 into 1.
        float start = (m_FillOrigin & 3) switch { 0 => -90f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * amount * (m_FillClockwise ? -1f : 1f);
        // Detail follows the swept part: 0.25 gives 16 steps over 90 degrees, about 5.6 degrees
        // each. Two steps is the minimum for very small amounts.
        int steps = Math.Max(2, (int)MathF.Ceiling(64 * amount));
        Vector2 c = r.center;
        // Maps a point of the rectangle linearly into the sprite's texture area, so the picture
        // stays in place while the fan opens.
        Vector2 Uv(Vector2 p) => new(uv.x + (p.X - r.x) / r.width * uv.width, uv.y + (p.Y - r.y) / r.height * uv.height);
        Vector2 prev = Edge(r, start);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 next = Edge(r, start + sweep * i / steps);
            ctx.Triangle(rt, c, prev, next, Uv(c), Uv(prev), Uv(next), texture, tint);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 Edge(Rect r, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float hx = r.width / 2, hy = r.height / 2;
        // Takes the nearer of the distances to the vertical and horizontal sides. In a 200 by 100
        // rectangle at 45 degrees these are about 141 and 71, so the ray leaves through the top at
        // offset (50, 50). A direction almost parallel to a side gets MaxValue for it, which
        // avoids dividing by nearly zero and lets the other side win.
        float t = MathF.Min(MathF.Abs(dx) > 1e-6f ? hx / MathF.Abs(dx) : float.MaxValue, MathF.Abs(dy) > 1e-6f ? hy / MathF.Abs(dy) : float.MaxValue);
        return r.center + new Vector2(dx * t, dy * t);
    }
}
