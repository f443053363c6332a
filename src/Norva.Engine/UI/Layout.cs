/*
 * Measures UI elements and places them in rows, columns and grids. LayoutRebuilder.Rebuild makes
 * two passes over a tree: ContentSizeFitters size their rectangles from the deepest objects
 * upwards, then the groups place their children from the top down. Both passes ask
 * LayoutRebuilder.GetPreferredSize for sizes, which calls back into a group's own
 * GetPreferredSize, so nested groups are measured recursively. Results are written straight into
 * the RectTransforms, and later steps read them there, which is why the order of the passes
 * matters.
 */
using System.Numerics;

namespace Norva.Engine.UI;

/// <summary>A graphic's own idea of its size (a text's lines, a sprite's pixels).</summary>
public interface ILayoutElement
{
    float preferredWidth { get; }
    float preferredHeight { get; }
}

/// <summary>Overrides of the sizes a layout group reads; -1 means "not set".</summary>
public sealed class LayoutElement : UIBehaviour
{
    [SerializeField] private bool m_IgnoreLayout;
    /// <summary>
    /// The readers test the sign: a negative preferred size passes the question on to the next
    /// source, while 0 is a real size and hides the content's own.
    /// </summary>
    [SerializeField] private float m_MinWidth = -1, m_MinHeight = -1, m_PreferredWidth = -1, m_PreferredHeight = -1;

    public bool ignoreLayout { get => m_IgnoreLayout; set { m_IgnoreLayout = value; LayoutChanged(); } }
    public float minWidth { get => m_MinWidth; set { m_MinWidth = value; LayoutChanged(); } }
    public float minHeight { get => m_MinHeight; set { m_MinHeight = value; LayoutChanged(); } }
    public float preferredWidth { get => m_PreferredWidth; set { m_PreferredWidth = value; LayoutChanged(); } }
    public float preferredHeight { get => m_PreferredHeight; set { m_PreferredHeight = value; LayoutChanged(); } }
}

/// <summary>
/// Plain data without a link to its group. Changing a field here does not call LayoutChanged;
/// assigning the group's padding property does.
/// </summary>
[Serializable]
public sealed class RectOffset
{
    public int left, right, top, bottom;

    public RectOffset() { }
    public RectOffset(int left, int right, int top, int bottom) { this.left = left; this.right = right; this.top = top; this.bottom = bottom; }

    public int horizontal => left + right;
    public int vertical => top + bottom;
}

/// <summary>Places the active children one after another along an axis.</summary>
public abstract class HorizontalOrVerticalLayoutGroup : UIBehaviour
{
    [SerializeField] private RectOffset m_Padding = new();
    [SerializeField] private float m_Spacing;
    [SerializeField] private TextAnchor m_ChildAlignment = TextAnchor.UpperLeft;
    /// <summary>
    /// Control lets the group write a child's size on that axis. Force-expand has an effect only
    /// where control is on, since an uncontrolled child keeps its own size.
    /// </summary>
    [SerializeField] private bool m_ChildControlWidth = true;
    [SerializeField] private bool m_ChildControlHeight = true;
    [SerializeField] private bool m_ChildForceExpandWidth = true;
    [SerializeField] private bool m_ChildForceExpandHeight = true;

    public RectOffset padding { get => m_Padding; set { m_Padding = value ?? new(); LayoutChanged(); } }
    public float spacing { get => m_Spacing; set { m_Spacing = value; LayoutChanged(); } }
    public TextAnchor childAlignment { get => m_ChildAlignment; set { m_ChildAlignment = value; LayoutChanged(); } }
    public bool childControlWidth { get => m_ChildControlWidth; set { m_ChildControlWidth = value; LayoutChanged(); } }
    public bool childControlHeight { get => m_ChildControlHeight; set { m_ChildControlHeight = value; LayoutChanged(); } }
    public bool childForceExpandWidth { get => m_ChildForceExpandWidth; set { m_ChildForceExpandWidth = value; LayoutChanged(); } }
    public bool childForceExpandHeight { get => m_ChildForceExpandHeight; set { m_ChildForceExpandHeight = value; LayoutChanged(); } }

    /// <summary>0 for a row, 1 for a column.</summary>
    protected abstract int MainAxis { get; }

    internal List<RectTransform> Children() => LayoutRebuilder.LaidOutChildren(transform);

    private bool Controls(int axis) => axis == 0 ? m_ChildControlWidth : m_ChildControlHeight;
    private bool Expands(int axis) => axis == 0 ? m_ChildForceExpandWidth : m_ChildForceExpandHeight;

    /// <summary>
    /// Controlled children are asked for the size they want, which may recurse into nested groups.
    /// Others count with the size they have now.
    /// </summary>
    private float ChildSize(RectTransform child, int axis)
        => Controls(axis) ? LayoutRebuilder.GetPreferredSize(child, axis) : (axis == 0 ? child.rect.width : child.rect.height);

    /// <summary>The size the group wants along an axis: padding, children and spacing.</summary>
    public float GetPreferredSize(int axis)
    {
        List<RectTransform> children = Children();
        float pad = axis == 0 ? m_Padding.horizontal : m_Padding.vertical;
        // Sizes add up along the main axis, and the largest child decides across it. A row of
        // three children 100 wide, with spacing 10 and padding 5 on both sides, wants 10 + 300 +
        // 20 = 330; no children leaves just the padding.
        if (axis == MainAxis)
            return pad + children.Sum(c => ChildSize(c, axis)) + Math.Max(0, children.Count - 1) * m_Spacing;
        return pad + (children.Count == 0 ? 0 : children.Max(c => ChildSize(c, axis)));
    }

    internal void Arrange()
    {
        List<RectTransform> children = Children();
        Rect r = rectTransform.rect;
        // Axis 0 is horizontal and 1 vertical, so 1 - main is the other one. The rest of the
        // method is written in main and cross terms and serves rows and columns alike.
        int main = MainAxis, cross = 1 - main;
        float innerMain = (main == 0 ? r.width - m_Padding.horizontal : r.height - m_Padding.vertical);
        float innerCross = (cross == 0 ? r.width - m_Padding.horizontal : r.height - m_Padding.vertical);

        var sizes = children.Select(c => ChildSize(c, main)).ToArray();
        float used = sizes.Sum() + Math.Max(0, children.Count - 1) * m_Spacing;
        float extra = innerMain - used;
        // Leftover room is split evenly: inner size 420 with 330 used gives each of three children
        // 30 more. Setting extra to zero afterwards keeps the alignment from spending the same
        // room again. Children that are too large in total are not shrunk.
        if (extra > 0 && Controls(main) && Expands(main) && children.Count > 0)
        {
            for (int i = 0; i < sizes.Length; i++) sizes[i] += extra / children.Count;
            extra = 0;
        }
        // The anchor value is read as a 3 by 3 table, row by row. Value 5 gives column 2 and row
        // 1, so the fractions are 1 (right) and 0.5 (middle).
        int column = (int)m_ChildAlignment % 3, row = (int)m_ChildAlignment / 3;
        float mainAlign = main == 0 ? column / 2f : row / 2f;
        float crossAlign = cross == 0 ? column / 2f : row / 2f;
        // Clamping extra means that overflowing content starts at the padding and runs out at the
        // far end, whatever the alignment.
        float cursor = (main == 0 ? m_Padding.left : m_Padding.top) + Math.Max(0, extra) * mainAlign;

        for (int i = 0; i < children.Count; i++)
        {
            RectTransform child = children[i];
            // An expanding child takes the full inner size, a merely controlled one its preferred
            // size, and an uncontrolled one keeps its current size.
            float crossSize = Controls(cross)
                ? (Expands(cross) ? innerCross : LayoutRebuilder.GetPreferredSize(child, cross))
                : (cross == 0 ? child.rect.width : child.rect.height);
            // Unlike the main axis, this difference is not clamped: a child 20 too tall for a row,
            // aligned to the middle, starts 10 above the padding edge.
            float crossPos = (cross == 0 ? m_Padding.left : m_Padding.top) + (innerCross - crossSize) * crossAlign;
            float w = main == 0 ? sizes[i] : crossSize, h = main == 0 ? crossSize : sizes[i];
            float left = main == 0 ? cursor : crossPos, top = main == 0 ? crossPos : cursor;
            // The two flags are given by width and height, not by main and cross, because Place
            // works in fixed axes.
            Place(child, left, top, w, h, Controls(0), Controls(1));
            // Uses the size after expansion, so the next child starts behind the enlarged one.
            cursor += sizes[i] + m_Spacing;
        }
    }

    // Children hang from the top-left corner, measured downwards.
    private static void Place(RectTransform child, float left, float top, float w, float h, bool setW, bool setH)
    {
        // With both anchors on one point, sizeDelta is the child's size and anchoredPosition is
        // measured from the parent's top-left corner. The arithmetic below depends on both.
        child.anchorMin = new Vector2(0, 1);
        child.anchorMax = new Vector2(0, 1);
        Vector2 size = new(setW ? w : child.sizeDelta.X, setH ? h : child.sizeDelta.Y);
        child.sizeDelta = size;
        Vector2 p = child.pivot;
        // Converts a top-left corner into a pivot position, with y upwards. Left 10, top 20, size
        // 100 by 40 and a centred pivot give (60, -40).
        child.anchoredPosition = new Vector2(left + size.X * p.X, -(top + size.Y * (1f - p.Y)));
    }
}

public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}

public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

/// <summary>Sizes its rectangle to its content (a layout group or a text).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    [SerializeField] private FitMode m_HorizontalFit = FitMode.Unconstrained;
    [SerializeField] private FitMode m_VerticalFit = FitMode.Unconstrained;

    public FitMode horizontalFit { get => m_HorizontalFit; set { m_HorizontalFit = value; LayoutChanged(); } }
    public FitMode verticalFit { get => m_VerticalFit; set { m_VerticalFit = value; LayoutChanged(); } }

    internal void Fit()
    {
        RectTransform rt = rectTransform;
        // Width goes first because height can depend on it: a flexible grid counts its columns
        // from the current width, and its rows follow from that.
        Fit(rt, 0, m_HorizontalFit);
        Fit(rt, 1, m_VerticalFit);
    }

    private static void Fit(RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained) return;
        // Ignoring the own size makes an element without content measure 0. Otherwise the fitter
        // would read back its current rectangle and never change it.
        float size = mode == FitMode.MinSize ? LayoutRebuilder.GetMinSize(rt, axis) : LayoutRebuilder.GetPreferredSize(rt, axis, ignoreOwnSize: true);
        rt.SetSizeWithCurrentAnchors(axis == 0 ? RectTransform.Axis.Horizontal : RectTransform.Axis.Vertical, size);
    }
}

/// <summary>Runs the layout of a tree: fitters bottom-up, then groups top-down.</summary>
public static class LayoutRebuilder
{
    /// <summary>The active children a layout group places, in order (those a layout element tells to ignore it left out).</summary>
    internal static List<RectTransform> LaidOutChildren(Transform parent)
    {
        var list = new List<RectTransform>();
        foreach (Transform t in parent.ChildList)
        {
            // Tests the object's own active flag, so a tree under an inactive parent can still be
            // measured.
            if (t is not RectTransform rt || rt.IsDestroyed || !rt.gameObject.activeSelf) continue;
            LayoutElement? le = rt.gameObject.GetComponent<LayoutElement>();
            // The ignore flag counts only while the layout element is enabled.
            if (le != null && le.enabled && le.ignoreLayout) continue;
            list.Add(rt);
        }
        return list;
    }

    /// <summary>Lays out <paramref name="rect"/> and everything below it now.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform rect)
    {
        if (rect.IsAlive()) Rebuild(rect);
    }

    internal static void Rebuild(RectTransform root)
    {
        // Fitting comes first because groups share out the space of their own rectangle, which a
        // fitter on the same object may change.
        FitUp(root);
        ArrangeDown(root);
    }

    private static void FitUp(RectTransform rt)
    {
        // Children are fitted before their parent, since a group that does not control a child
        // measures it by its current rectangle.
        foreach (Transform child in rt.ChildList)
            if (child is RectTransform c && !c.IsDestroyed && c.gameObject.activeSelf) FitUp(c);
        ContentSizeFitter? fitter = rt.gameObject.GetComponent<ContentSizeFitter>();
        if (fitter != null && fitter.enabled) fitter.Fit();
    }

    private static void ArrangeDown(RectTransform rt)
    {
        HorizontalOrVerticalLayoutGroup? group = rt.gameObject.GetComponent<HorizontalOrVerticalLayoutGroup>();
        // The group runs before the descent because it may resize its children, and their own
        // groups read those new rectangles when they arrange.
        if (group != null && group.enabled) group.Arrange();
        GridLayoutGroup? grid = rt.gameObject.GetComponent<GridLayoutGroup>();
        if (grid != null && grid.enabled) grid.Arrange();
        foreach (Transform child in rt.ChildList)
            if (child is RectTransform c && !c.IsDestroyed && c.gameObject.activeSelf) ArrangeDown(c);
    }

    /// <summary>The size an element wants along an axis: a layout element's setting, a group's content, a graphic's own size, or its current size.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis, bool ignoreOwnSize = false)
    {
        // The first source with an answer wins. An enabled layout element with a size set
        // therefore overrides a group on the same object, and a group overrides a graphic.
        GameObject go = rt.gameObject;
        LayoutElement? le = go.GetComponent<LayoutElement>();
        if (le != null && le.enabled)
        {
            float v = axis == 0 ? le.preferredWidth : le.preferredHeight;
            if (v >= 0) return v;
        }
        HorizontalOrVerticalLayoutGroup? group = go.GetComponent<HorizontalOrVerticalLayoutGroup>();
        if (group != null && group.enabled) return group.GetPreferredSize(axis);
        GridLayoutGroup? grid = go.GetComponent<GridLayoutGroup>();
        if (grid != null && grid.enabled) return grid.GetPreferredSize(axis);
        // The first enabled ILayoutElement in component order decides. LayoutElement has
        // properties of the same names but does not implement that interface, so its "not set"
        // values cannot be picked up here.
        foreach (Component c in go.ComponentList)
            if (c is ILayoutElement e && c is Behaviour b && b.enabled && !c.IsDestroyed)
                return axis == 0 ? e.preferredWidth : e.preferredHeight;
        // Reached only when nothing on the object states a size. Groups want the current size as a
        // fallback, the fitter wants 0.
        if (ignoreOwnSize) return 0f;
        Rect r = rt.rect;
        return axis == 0 ? r.width : r.height;
    }

    public static float GetMinSize(RectTransform rt, int axis)
    {
        LayoutElement? le = rt.gameObject.GetComponent<LayoutElement>();
        // Only a layout element can state a minimum; groups and graphics are not asked. Without
        // one, or with -1 left in place, the result is 0, so a MinSize fit then collapses the
        // axis.
        float v = le != null && le.enabled ? (axis == 0 ? le.minWidth : le.minHeight) : -1;
        return Math.Max(0, v);
    }
}
