/*
 * Draws a partly filled image as a grid of up to three by three quads. OnPopulateMesh picks the
 * sliced path when UsesSlicedFill holds and otherwise leaves the mesh to the base class.
 * GenerateSlicedFilledMesh sets up four positions and four matching texture coordinates, lets Clip
 * crop them in place along the fill axis, then emits the quads that remain. Both arrays are
 * scratch space refilled before each crop, so nothing in them carries over from one build to the
 * next.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>An image whose horizontal or vertical fill keeps the nine-slice borders of its sprite, so a growing
/// bar keeps undistorted round ends.</summary>
public class SlicedImage : Image
{
    [SerializeField] private bool m_SlicedClipMode = true;

    /// <summary>
    /// Four points on the grid's diagonal: their X values are the column edges and their Y values
    /// the row edges, enough for all sixteen crossings.
    /// </summary>
    private readonly Vector2[] m_Vertices = new Vector2[4];
    private readonly Vector2[] m_Uvs = new Vector2[4];

    /// <summary>
    /// Marks the vertices dirty because the mode decides which mesh is built; setting the field
    /// alone would not request a rebuild.
    /// </summary>
    public bool SlicedClipMode { get => m_SlicedClipMode; set { m_SlicedClipMode = value; SetVerticesDirty(); } }

    protected override bool BuildsOwnMesh => true;

    private bool UsesSlicedFill => type == ImageType.Filled && m_SlicedClipMode
        && fillMethod is FillMethod.Horizontal or FillMethod.Vertical && hasBorder;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        if (UsesSlicedFill) GenerateSlicedFilledMesh(vh);
        else base.OnPopulateMesh(vh);
    }

    /// <summary>Sprite pixels per canvas unit (the canvas's reference is 100 pixels per unit).</summary>
    private float PixelsPerUnit => sprite.IsAlive() && sprite.pixelsPerUnit > 0 ? sprite.pixelsPerUnit / 100f : 1f;

    /// <summary>
    /// Clears the helper first, so an early return leaves an empty mesh. A fill method other than
    /// Horizontal is treated as vertical here; OnPopulateMesh checks the method beforehand.
    /// </summary>
    public void GenerateSlicedFilledMesh(VertexHelper vh)
    {
        vh.Clear();
        Sprite? s = sprite.OrNull();
        Rect outer = default, inner = default;
        Vector4 border = Vector4.Zero, padding = Vector4.Zero;
        if (s != null)
        {
            outer = OuterUv(s);
            border = s.border;
            // At least 1, so a sprite of zero size cannot cause a division by zero in the inner
            // rectangle.
            float sw = Math.Max(1f, s.rect.width), sh = Math.Max(1f, s.rect.height);
            inner = new Rect(outer.x + outer.width * border.X / sw, outer.y + outer.height * border.Y / sh,
                outer.width * (1 - (border.X + border.Z) / sw), outer.height * (1 - (border.Y + border.W) / sh));
        }
        Rect rect = rectTransform.rect;
        // A rectangle of no size draws nothing (it would divide by zero below).
        if (!(rect.width > 0) || !(rect.height > 0)) return;
        // Borders go from sprite pixels to canvas units before fitting: a border of 20 at 200
        // pixels per unit becomes 10.
        border = FitBordersToRect(border / PixelsPerUnit, rect);
        padding /= PixelsPerUnit;
        Vector2[] p = m_Vertices, q = m_Uvs;
        p[0] = new Vector2(padding.X, padding.Y);
        p[1] = new Vector2(border.X, border.Y);
        p[2] = new Vector2(rect.width - border.Z, rect.height - border.W);
        p[3] = new Vector2(rect.width - padding.Z, rect.height - padding.W);
        // The points so far are measured from the rectangle's corner; this shifts them into local
        // space, where the pivot decides x and y.
        for (int i = 0; i < 4; i++) p[i] += new Vector2(rect.x, rect.y);
        q[0] = new Vector2(outer.xMin, outer.yMin);
        q[1] = new Vector2(inner.xMin, inner.yMin);
        q[2] = new Vector2(inner.xMax, inner.yMax);
        q[3] = new Vector2(outer.xMax, outer.yMax);

        bool horizontal = fillMethod == FillMethod.Horizontal;
        int along = horizontal ? 0 : 1;
        // Must follow the setup of both arrays, since it moves their entries. The point at index 0
        // stays put, so the fill grows from the low edge.
        int slices = Clip(p, q, along, fillAmount);
        if (slices == 0) return;
        // The fill axis may lose slices, while the other axis keeps its three.
        int columns = horizontal ? slices : 3, rows = horizontal ? 3 : slices;
        Color32 colour = color;
        for (int x = 0; x < columns; x++)
        {
            for (int y = 0; y < rows; y++)
            {
                if (!fillCenter && x == 1 && y == 1) continue;
                AddQuadToMesh(vh, new Vector2(p[x].X, p[y].Y), new Vector2(p[x + 1].X, p[y + 1].Y),
                    new Vector2(q[x].X, q[y].Y), new Vector2(q[x + 1].X, q[y + 1].Y), colour);
            }
        }
    }

    // Crops the grid along one axis to the fill; returns how many slices along it are drawn. An empty slice takes t = 1.
    private static int Clip(Vector2[] p, Vector2[] q, int axis, float f)
    {
        float P(int i) => axis == 0 ? p[i].X : p[i].Y;
        float size = P(3) - P(0);
        if (!(size > 0)) return 0;
        float left = (P(1) - P(0)) / size, centre = (P(2) - P(1)) / size;
        // With size 100 and borders of 20, left is 0.2 and centre 0.6. A fill of 0.9 gives t =
        // 0.5, so the far edge moves from 100 to 90 and the border's texture is cut by the same
        // half, not squeezed.
        if (f >= left + centre)
        {
            float right = (P(3) - P(2)) / size;
            float t = Ratio(f - left - centre, right);
            Set(p, 3, axis, P(3) - (1 - t) * (P(3) - P(2)));
            float q3 = Get(q[3], axis), q2 = Get(q[2], axis);
            Set(q, 3, axis, q3 - (1 - t) * (q3 - q2));
            return 3;
        }
        if (f >= left)
        {
            // A fill of 0.5 in that example gives t = 0.5 and moves the centre's end from 80 to
            // 50. Texture coordinates stay as they are, so the centre is compressed, not cropped.
            float t = Ratio(f - left, centre);
            Set(p, 2, axis, P(2) - (1 - t) * (P(2) - P(1)));
            return 2;
        }
        // A fill of 0.1 there gives t1 = 0.5, leaving half the first border, 10 wide, with half
        // its texture.
        float t1 = Ratio(f, left);
        Set(p, 1, axis, P(1) - (1 - t1) * (P(1) - P(0)));
        float q1 = Get(q[1], axis), q0 = Get(q[0], axis);
        Set(q, 1, axis, q1 - (1 - t1) * (q1 - q0));
        return 1;
    }

    private static float Ratio(float part, float whole) => whole > 0 ? Math.Clamp(part / whole, 0f, 1f) : 1f;
    private static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;

    /// <summary>
    /// Writes through the array element because Vector2 is a struct; changing a copy would be lost.
    /// </summary>
    private static void Set(Vector2[] a, int i, int axis, float value)
    {
        if (axis == 0) a[i].X = value;
        else a[i].Y = value;
    }

    /// <summary>Borders scaled to the rectangle: the two of an axis never exceed its size.</summary>
    public Vector4 FitBordersToRect(Vector4 border, Rect adjustedRect)
    {
        Rect own = rectTransform.rect;
        for (int axis = 0; axis <= 1; axis++)
        {
            float ownSize = axis == 0 ? own.width : own.height, size = axis == 0 ? adjustedRect.width : adjustedRect.height;
            float a = axis == 0 ? border.X : border.Y, b = axis == 0 ? border.Z : border.W;
            // Scales borders by the ratio of the given rectangle to the image's own; the mesh
            // build passes its own rectangle, so the ratio is 1 there.
            if (ownSize != 0)
            {
                float k = size / ownSize;
                a *= k;
                b *= k;
            }
            float sum = a + b;
            // Borders of 30 and 30 in a width of 40 are scaled by 40/60 to 20 each, which keeps
            // their proportion and leaves no centre.
            if (sum != 0 && sum > size)
            {
                float k = size / sum;
                a *= k;
                b *= k;
            }
            if (axis == 0) { border.X = a; border.Z = b; }
            else { border.Y = a; border.W = b; }
        }
        return border;
    }

    public static void AddQuadToMesh(VertexHelper vh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 colour)
        => vh.AddRect(min, max, uvMin, uvMax, colour);

    private static Rect OuterUv(Sprite s)
    {
        Texture2D? t = s.texture.OrNull();
        // Without a usable texture the whole 0 to 1 range is returned, which also avoids dividing
        // by a zero size.
        if (t == null || t.width == 0 || t.height == 0) return new Rect(0, 0, 1, 1);
        return new Rect(s.rect.x / t.width, s.rect.y / t.height, s.rect.width / t.width, s.rect.height / t.height);
    }
}
