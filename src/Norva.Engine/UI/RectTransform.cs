using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>The layout transform of UI objects: a rectangle placed by anchors on its parent's rectangle.</summary>
/// <remarks>
/// The anchored position is what is stored; the local position follows it whenever the parent's
/// rectangle or this one's placement changes, and writing the local position moves the anchored one.
/// </remarks>
public sealed class RectTransform : Transform
{
    public enum Axis { Horizontal = 0, Vertical = 1 }
    public enum Edge { Left = 0, Right = 1, Top = 2, Bottom = 3 }

    [SerializeField] private Vector2 m_AnchorMin = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchorMax = new(0.5f, 0.5f);
    [SerializeField] private Vector2 m_AnchoredPosition;
    [SerializeField] private Vector2 m_SizeDelta = new(100f, 100f);
    [SerializeField] private Vector2 m_Pivot = new(0.5f, 0.5f);

    private bool m_Applying;
    // The local rectangle, kept until this one's placement or its parent's rectangle changes.
    private Rect m_Rect;
    private bool m_RectValid;

    /// <summary>Set by a root canvas, which sizes this rectangle to the screen.</summary>
    internal Canvas? DrivingCanvas { get; set; }

    public Vector2 anchorMin { get => m_AnchorMin; set { m_AnchorMin = value; Changed(); } }
    public Vector2 anchorMax { get => m_AnchorMax; set { m_AnchorMax = value; Changed(); } }
    public Vector2 pivot { get => m_Pivot; set { m_Pivot = value; Changed(); } }
    public Vector2 sizeDelta { get => m_SizeDelta; set { m_SizeDelta = value; Changed(); } }

    public Vector2 anchoredPosition
    {
        get => m_AnchoredPosition;
        set { m_AnchoredPosition = value; ApplyPosition(); }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(m_AnchoredPosition, localPosition.Z);
        set
        {
            m_AnchoredPosition = new Vector2(value.X, value.Y);
            SetLocalSilently(new Vector3(localPosition.X, localPosition.Y, value.Z));
            ApplyPosition();
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => m_AnchoredPosition - m_SizeDelta * m_Pivot;
        set
        {
            Vector2 delta = value - offsetMin;
            m_SizeDelta -= delta;
            m_AnchoredPosition += delta * (Vector2.One - m_Pivot);
            Changed();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => m_AnchoredPosition + m_SizeDelta * (Vector2.One - m_Pivot);
        set
        {
            Vector2 delta = value - offsetMax;
            m_SizeDelta += delta;
            m_AnchoredPosition += delta * m_Pivot;
            Changed();
        }
    }

    /// <summary>The rectangle in local space: the pivot is the origin.</summary>
    public Rect rect
    {
        get
        {
            DrivingCanvas?.RefreshRoot();
            if (!m_RectValid)
            {
                Vector2 size = Size();
                m_Rect = new Rect(-m_Pivot.X * size.X, -m_Pivot.Y * size.Y, size.X, size.Y);
                m_RectValid = true;
            }
            return m_Rect;
        }
    }

    private Vector2 Size()
    {
        Rect p = ParentRect();
        return new Vector2(p.width * (m_AnchorMax.X - m_AnchorMin.X), p.height * (m_AnchorMax.Y - m_AnchorMin.Y)) + m_SizeDelta;
    }

    private Rect ParentRect() => parent is RectTransform rt ? rt.rect : default;

    /// <summary>Where the anchored position is measured from, in the parent's local space.</summary>
    private Vector2 AnchorReference()
    {
        Rect p = ParentRect();
        float ax = m_AnchorMin.X + (m_AnchorMax.X - m_AnchorMin.X) * m_Pivot.X;
        float ay = m_AnchorMin.Y + (m_AnchorMax.Y - m_AnchorMin.Y) * m_Pivot.Y;
        return new Vector2(p.x + p.width * ax, p.y + p.height * ay);
    }

    /// <summary>Sets the size along one axis, keeping the anchors and the pivot's place.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        Rect p = ParentRect();
        int i = (int)axis;
        float parentSize = i == 0 ? p.width : p.height;
        float span = i == 0 ? m_AnchorMax.X - m_AnchorMin.X : m_AnchorMax.Y - m_AnchorMin.Y;
        Vector2 sd = m_SizeDelta;
        if (i == 0) sd.X = size - parentSize * span; else sd.Y = size - parentSize * span;
        sizeDelta = sd;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle inset from it.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        bool horizontal = edge is Edge.Left or Edge.Right;
        bool far = edge is Edge.Right or Edge.Top;
        int i = horizontal ? 0 : 1;
        float anchor = far ? 1f : 0f;
        Vector2 min = m_AnchorMin, max = m_AnchorMax, sd = m_SizeDelta, ap = m_AnchoredPosition;
        SetComponent(ref min, i, anchor);
        SetComponent(ref max, i, anchor);
        SetComponent(ref sd, i, size);
        float pv = i == 0 ? m_Pivot.X : m_Pivot.Y;
        SetComponent(ref ap, i, far ? -inset - size * (1f - pv) : inset + size * pv);
        m_AnchorMin = min; m_AnchorMax = max; m_SizeDelta = sd; m_AnchoredPosition = ap;
        Changed();
    }

    private static void SetComponent(ref Vector2 v, int i, float value)
    {
        if (i == 0) v.X = value; else v.Y = value;
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Vector3[] corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        Rect r = rect;
        corners[0] = new Vector3(r.xMin, r.yMin, 0);
        corners[1] = new Vector3(r.xMin, r.yMax, 0);
        corners[2] = new Vector3(r.xMax, r.yMax, 0);
        corners[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Corners in world space; for screen canvases that is screen pixels, origin bottom left.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        GetLocalCorners(corners);
        RefreshChain();
        Matrix4x4 m = localToWorldMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>Corners (bottom-left, top-left, top-right, bottom-right) in the local space of <paramref name="space"/>:
    /// where this rectangle lies inside another one, such as an item inside a scroll view's viewport.</summary>
    public void GetCornersIn(RectTransform space, Vector3[] corners)
    {
        ArgumentNullException.ThrowIfNull(space);
        GetWorldCorners(corners);
        space.RefreshChain();
        Matrix4x4 m = space.worldToLocalMatrix;
        for (int i = 0; i < 4; i++)
            corners[i] = Vector3.Transform(corners[i], m);
    }

    /// <summary>The axis-aligned bounds of the world corners.</summary>
    public Rect GetScreenRect()
    {
        RefreshChain();
        Rect r = rect;
        Matrix4x4 m = localToWorldMatrix;
        Vector3 a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0), m), b = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0), m);
        Vector3 c = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0), m), d = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0), m);
        float x0 = MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), x1 = MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X));
        float y0 = MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)), y1 = MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Whether a screen point falls inside the rectangle (rotation and scale included).</summary>
    public bool ContainsScreenPoint(Vector2 point)
    {
        RefreshChain();
        Vector3 local = InverseTransformPoint(new Vector3(point, 0));
        Rect r = rect;
        return local.X >= r.xMin && local.X <= r.xMax && local.Y >= r.yMin && local.Y <= r.yMax;
    }

    /// <summary>A screen point in this rectangle's local space.</summary>
    public Vector2 ScreenToLocal(Vector2 point)
    {
        RefreshChain();
        Vector3 local = InverseTransformPoint(new Vector3(point, 0));
        return new Vector2(local.X, local.Y);
    }

    private void Changed()
    {
        ApplyPosition();
        ApplyChildren();
        if (World.HasCurrent) World.Current.UI.MarkLayoutDirty();
    }

    /// <summary>Moves the local position to where the anchored position says (and forgets the kept rectangle).</summary>
    internal void ApplyPosition()
    {
        m_RectValid = false;
        if (DrivingCanvas != null) { DrivingCanvas.RefreshRoot(); return; }
        Vector2 p = AnchorReference() + m_AnchoredPosition;
        Vector3 current = localPosition;
        if (current.X != p.X || current.Y != p.Y)
            SetLocalSilently(new Vector3(p.X, p.Y, current.Z));
    }

    /// <summary>Re-places every rect transform below this one (their parent rectangle changed).</summary>
    internal void ApplyChildren()
    {
        foreach (Transform child in ChildList)
        {
            if (child is RectTransform rt && !rt.IsDestroyed)
            {
                rt.ApplyPosition();
                rt.ApplyChildren();
            }
        }
    }

    internal override void EnsurePlaced() => RefreshChain();

    /// <summary>Brings this transform and its parents up to date (templates may have been placed silently).</summary>
    internal void RefreshChain()
    {
        if (World.HasCurrent && !World.Current.UI.PlacementDirty) return;
        if (parent is RectTransform p) p.RefreshChain();
        ApplyPosition();
    }

    /// <summary>A screen canvas's rectangle: the screen in canvas units, centred, scaled to pixels.</summary>
    internal void DriveAsScreen(Vector2 size, float scale)
    {
        m_AnchorMin = m_AnchorMax = Vector2.Zero;
        m_Pivot = new Vector2(0.5f, 0.5f);
        m_SizeDelta = size;
        m_AnchoredPosition = size * 0.5f;
        m_RectValid = false;
        SetLocalSilently(new Vector3(size.X * scale * 0.5f, size.Y * scale * 0.5f, localPosition.Z));
        localScale = new Vector3(scale, scale, 1f);
        ApplyChildren();
    }

    internal void SetLocalSilently(Vector3 value)
    {
        m_Applying = true;
        try { localPosition = value; }
        finally { m_Applying = false; }
    }

    protected override void OnLocalPositionChanged()
    {
        if (m_Applying || DrivingCanvas != null) return;
        Vector3 lp = localPosition;
        m_AnchoredPosition = new Vector2(lp.X, lp.Y) - AnchorReference();
        ApplyChildren();
    }

    protected override void OnParentChanged()
    {
        // A canvas moved under another one stops sizing itself to the screen, and the reverse.
        GetComponent<Canvas>()?.SyncRoot();
        ApplyPosition();
        ApplyChildren();
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform rt) CopyRect(rt);
    }

    internal override void CopyLocalValues(Transform other)
    {
        base.CopyLocalValues(other);
        if (other is RectTransform rt) CopyRect(rt);
    }

    private void CopyRect(RectTransform rt)
    {
        m_AnchorMin = rt.m_AnchorMin;
        m_AnchorMax = rt.m_AnchorMax;
        m_AnchoredPosition = rt.m_AnchoredPosition;
        m_SizeDelta = rt.m_SizeDelta;
        m_Pivot = rt.m_Pivot;
        m_RectValid = false;
    }
}
