using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>One hit of a pointer raycast.</summary>
public readonly record struct RaycastResult(GameObject gameObject, Graphic graphic, Canvas canvas, int depth);

/// <summary>The toolkit's per-frame work for one world: layout, pointer events, and drawing every canvas in order.</summary>
/// <remarks>
/// Canvases that sort on their own (roots, and nested ones overriding the sorting) draw by sorting
/// layer, then order, then their place in the hierarchy; inside one, graphics draw in hierarchy
/// order. Raycasts walk the same list backwards, so the last drawn is the first hit.
/// The draw list is kept from frame to frame and reused by raycasts and drawing; changes to the hierarchy,
/// enabling, sorting and canvas groups bump a version, and so does a layout run (placement moves the clip
/// rectangles), which rebuilds it at its next use. Layout runs only when something placed or sized changed.
/// Headless runs do all of it; only the renderer's pixels differ.
/// </remarks>
public sealed class UISystem
{
    private readonly List<Canvas> m_Canvases = new();
    private readonly List<DrawItem> m_Items = new();
    private readonly List<int> m_PathA = new(), m_PathB = new();

    internal readonly struct DrawItem(Graphic graphic, Canvas canvas, float alpha, bool hittable, int clip, bool frontOnly)
    {
        public readonly bool FrontOnly = frontOnly;
        public readonly Graphic Graphic = graphic;
        public readonly Canvas Canvas = canvas;
        public readonly float Alpha = alpha;
        public readonly bool Hittable = hittable;
        public readonly int Clip = clip;
    }

    private readonly List<Rect?> m_Clips = new();
    private readonly List<Group> m_Groups = new();
    private UIDrawContext? m_DrawContext;
    private readonly Comparison<Group> m_CompareGroups;
    private int m_Version, m_BuiltVersion = -1;
    private bool m_LayoutDirty = true, m_InLayout;

    // The engine makes one when it is created and calls it in its UI events, layout and render phases.
    internal UISystem()
    {
        Events = new EventSystem(this);
        m_CompareGroups = CompareGroups;
    }

    /// <summary>The toolkit of the running world.</summary>
    public static UISystem Current => World.Current.UI;

    internal static bool HasCurrent => World.HasCurrent;

    public EventSystem Events { get; }

    /// <summary>Graphics drawn in the last frame.</summary>
    public int DrawnGraphics { get; private set; }

    /// <summary>What is drawn, or how, changed (hierarchy, enabling, sorting, canvas groups): the draw list is rebuilt
    /// and the layout rerun at their next use.</summary>
    internal void MarkDirty()
    {
        m_Version++;
        m_LayoutDirty = true;
    }

    /// <summary>A size or placement changed: layout reruns at its next use (not for the changes layout makes itself).</summary>
    internal void MarkLayoutDirty()
    {
        if (!m_InLayout) m_LayoutDirty = true;
    }

    /// <summary>Bumped by every change that reshapes the draw list.</summary>
    internal int Version => m_Version;

    /// <summary>Objects may have been placed without their positions applied (loading, instantiation).</summary>
    internal bool PlacementDirty => m_LayoutDirty;

    internal void AddCanvas(Canvas canvas)
    {
        if (!m_Canvases.Contains(canvas)) m_Canvases.Add(canvas);
        MarkDirty();
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        m_Canvases.Remove(canvas);
        MarkDirty();
    }

    internal void ProcessEvents() => Events.Process();

    /// <summary>The layout phase: layout if anything changed, then the draw list if that or anything else changed.</summary>
    internal void Layout() => EnsureDrawList();

    /// <summary>The screen changed size: root canvases resize at once, so the new size is seen this frame.</summary>
    internal void ScreenResized()
    {
        for (int i = 0; i < m_Canvases.Count; i++)
            if (m_Canvases[i].IsAlive()) m_Canvases[i].RefreshRoot();
        MarkDirty();
    }

    private void EnsureDrawList()
    {
        if (m_LayoutDirty) Refresh();
        if (m_BuiltVersion != m_Version) Build();
    }

    /// <summary>Brings rectangles and layout groups up to date (screen size, scaler, silently placed templates).</summary>
    public void Refresh()
    {
        m_InLayout = true;
        try
        {
            for (int i = m_Canvases.Count - 1; i >= 0; i--)
            {
                Canvas c = m_Canvases[i];
                if (!c.IsAlive()) { m_Canvases.RemoveAt(i); continue; }
                c.SyncRoot();
            }
            for (int i = 0; i < m_Canvases.Count; i++)
            {
                Canvas c = m_Canvases[i];
                if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
                RectTransform rt = c.rectTransform;
                c.RefreshRoot();
                rt.ApplyPosition();
                rt.ApplyChildren();
                LayoutRebuilder.Rebuild(rt);
            }
        }
        finally
        {
            m_InLayout = false;
            m_LayoutDirty = false;
            // Placement moved: the clip rectangles in the list are rebuilt.
            m_Version++;
        }
    }

    internal void Draw(IRenderer renderer)
    {
        EnsureDrawList();
        if (m_DrawContext == null || m_DrawContext.Renderer != renderer) m_DrawContext = new UIDrawContext(renderer);
        UIDrawContext ctx = m_DrawContext;
        int clip = -1;
        foreach (DrawItem item in m_Items)
        {
            if (item.Clip != clip)
            {
                if (clip >= 0) renderer.PopClip();
                clip = item.Clip;
                if (clip >= 0) renderer.PushClip(m_Clips[clip] ?? default);
            }
            ctx.GroupAlpha = item.Alpha;
            try { item.Graphic.Draw(ctx); }
            catch (Exception e) { Debug.LogException(e); }
        }
        if (clip >= 0) renderer.PopClip();
        DrawnGraphics = m_Items.Count;
    }

    /// <summary>Graphics in the current draw list (what raycasts walk).</summary>
    internal int DrawListCount => m_Items.Count;

    /// <summary>The graphics of every canvas in draw order.</summary>
    public IReadOnlyList<Graphic> DrawOrder()
    {
        EnsureDrawList();
        return m_Items.Select(i => i.Graphic).ToArray();
    }

    /// <summary>Every raycast target under a screen point, topmost first.</summary>
    public void RaycastAll(Vector2 point, List<RaycastResult> results)
    {
        results.Clear();
        EnsureDrawList();
        for (int i = m_Items.Count - 1; i >= 0; i--)
        {
            DrawItem item = m_Items[i];
            if (!item.Hittable) continue;
            if (item.Clip >= 0 && !(m_Clips[item.Clip] is Rect clip && clip.ContainsInclusive(point))) continue;
            Graphic g = item.Graphic;
            if (!g.IsAlive() || !g.IsRaycastLocationValid(point) || !PassesFilters(g, point)) continue;
            // A graphic turned away (a card flipped over) is seen from behind and not hit.
            if (item.FrontOnly && g.transform.forward.Z < -1e-4f) continue;
            results.Add(new RaycastResult(g.gameObject, g, item.Canvas, g.transform.Depth));
        }
    }

    // Filters on the graphic's object and above, up to a canvas that sorts on its own below the root.
    private static bool PassesFilters(Graphic g, Vector2 point)
    {
        for (Transform? t = g.transform; t != null; t = t.parent)
        {
            bool stop = false;
            foreach (Component c in t.gameObject.ComponentList)
            {
                if (c.IsDestroyed || (c is Behaviour b && !b.enabled)) continue;
                if (c is ICanvasRaycastFilter f)
                {
                    bool valid;
                    try { valid = f.IsRaycastLocationValid(point, null); }
                    catch (Exception e) { Debug.LogException(e); valid = false; }
                    if (!valid) return false;
                }
                if (c is Canvas { overrideSorting: true }) stop = true;
            }
            if (stop) break;
        }
        return true;
    }

    private readonly struct Group(Canvas canvas, int layer, int order)
    {
        public readonly Canvas Canvas = canvas;
        public readonly int Layer = layer;
        public readonly int Order = order;
    }

    /// <summary>How many times the draw list was built (steady frames build none).</summary>
    internal int BuildCount { get; private set; }

    private void Build()
    {
        BuildCount++;
        m_BuiltVersion = m_Version;
        m_Items.Clear();
        m_Clips.Clear();
        List<Group> groups = m_Groups;
        groups.Clear();
        foreach (Canvas c in m_Canvases)
        {
            if (!c.IsAlive() || !c.isActiveAndEnabled || !c.SortsOnItsOwn) continue;
            groups.Add(new Group(c, c.sortingLayerValue, c.sortingOrder));
        }
        if (groups.Count > 1) groups.Sort(m_CompareGroups);
        foreach (Group g in groups)
        {
            Canvas canvas = g.Canvas;
            var (alpha, _, blocks) = ParentGroups(canvas.transform);
            int clip = ParentClip(canvas.transform);
            Walk(canvas.gameObject, canvas, canvas, alpha, blocks, clip, isGroupRoot: true);
        }
    }

    private int CompareGroups(Group a, Group b)
    {
        int c = a.Layer.CompareTo(b.Layer);
        if (c != 0) return c;
        c = a.Order.CompareTo(b.Order);
        if (c != 0) return c;
        return CompareHierarchy(a.Canvas.transform, b.Canvas.transform);
    }

    private int CompareHierarchy(Transform a, Transform b)
    {
        Path(a, m_PathA);
        Path(b, m_PathB);
        for (int i = 0; i < Math.Min(m_PathA.Count, m_PathB.Count); i++)
            if (m_PathA[i] != m_PathB[i]) return m_PathA[i].CompareTo(m_PathB[i]);
        return m_PathA.Count.CompareTo(m_PathB.Count);
    }

    private static void Path(Transform t, List<int> into)
    {
        into.Clear();
        for (Transform? x = t; x != null; x = x.parent) into.Add(x.GetSiblingIndex());
        into.Reverse();
    }

    // Groups above a nested sorting canvas still fade and gate it.
    private static (float alpha, bool interactable, bool blocks) ParentGroups(Transform t)
        => t.parent == null ? (1f, true, true) : CanvasGroup.Evaluate(t.parent);

    private int ParentClip(Transform t)
    {
        Rect? clip = null;
        bool any = false;
        for (Transform? p = t.parent; p != null; p = p.parent)
        {
            if (!ClipsChildren(p.gameObject)) continue;
            Rect r = ((RectTransform)p).GetScreenRect();
            clip = clip is Rect c ? Intersect(c, r) : r;
            any = true;
        }
        if (!any) return -1;
        m_Clips.Add(clip);
        return m_Clips.Count - 1;
    }

    private static bool ClipsChildren(GameObject go)
    {
        if (go.transform is not RectTransform) return false;
        foreach (Component c in go.ComponentList)
            if ((c is Mask || c is RectMask2D) && !c.IsDestroyed && ((Behaviour)c).enabled) return true;
        return false;
    }

    private void Walk(GameObject go, Canvas sorting, Canvas nearest, float alpha, bool blocks, int clip, bool isGroupRoot)
    {
        if (!go.activeSelf || go.IsDestroyed) return;
        bool maskShown = true, clipsBelow = false;
        foreach (Component c in go.ComponentList)
        {
            if (c.IsDestroyed) continue;
            switch (c)
            {
                case Canvas cv when !isGroupRoot && cv.enabled:
                    if (cv.overrideSorting) return; // drawn as its own group
                    nearest = cv;
                    break;
                case CanvasGroup g when g.enabled:
                    if (g.ignoreParentGroups) { alpha = g.alpha; blocks = g.blocksRaycasts; }
                    else { alpha *= g.alpha; blocks &= g.blocksRaycasts; }
                    break;
                case Mask m when m.enabled:
                    maskShown = m.showMaskGraphic;
                    clipsBelow = true;
                    break;
                case RectMask2D r when r.enabled:
                    clipsBelow = true;
                    break;
            }
        }
        GraphicRaycaster? raycaster = nearest.GetComponent<GraphicRaycaster>();
        bool canHit = raycaster != null && raycaster.enabled && blocks;
        bool frontOnly = raycaster != null && raycaster.ignoreReversedGraphics;
        foreach (Component c in go.ComponentList)
        {
            if (c is not Graphic g || g.IsDestroyed || !g.enabled) continue;
            if (!maskShown && go.GetComponent<Mask>() != null)
            {
                // A hidden mask graphic still takes hits.
                m_Items.Add(new DrawItem(g, nearest, 0f, canHit && g.raycastTarget, clip, frontOnly));
                continue;
            }
            m_Items.Add(new DrawItem(g, nearest, alpha, canHit && g.raycastTarget, clip, frontOnly));
        }
        if (clipsBelow && go.transform is RectTransform rt)
        {
            Rect r = rt.GetScreenRect();
            Rect? inner = clip >= 0 && m_Clips[clip] is Rect outer ? Intersect(outer, r) : r;
            m_Clips.Add(inner);
            clip = m_Clips.Count - 1;
        }
        foreach (Transform child in go.transform.ChildList)
            Walk(child.gameObject, sorting, nearest, alpha, blocks, clip, isGroupRoot: false);
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }
}

internal static class RectExtensions
{
    public static bool ContainsInclusive(this Rect r, Vector2 p) => p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
}
