/*
 * Works out where GUI controls and groups go, in two passes over a tree of entries. Measure climbs
 * from the leaves and gives a group its minimum size from its children. Place then walks down from
 * a given rectangle and shares out the room by those sizes, so it must run after Measure. An entry
 * is first cleared by Reset and given its options by Apply.
 */
using Norva.Engine.UI;
namespace Norva.Engine;

/// <summary>One control or group of a layout pass: its wanted sizes, then its place (in the space of its window or scroll view).</summary>
internal sealed class LayoutEntry
{
    /// <summary>
    /// A fixed size of 0 means none is set; an infinite maximum means no limit.
    /// </summary>
    public float MinW, MinH, MaxW, MaxH, FixedW, FixedH;
    public bool StretchW, StretchH;
    public RectOffset Margin = new();
    public Rect Rect;
    // Groups only.
    public bool IsGroup, Vertical, IsScroll;
    public GUIStyle? Style;
    public RectOffset Padding = new();
    public readonly List<LayoutEntry> Children = new();
    public float ContentW, ContentH;
    public int Cursor;

    /// <summary>
    /// A newly built entry has maximum sizes of 0, which would squeeze an unfixed group to nothing
    /// in Measure, so this must run before the first use too.
    /// </summary>
    public void Reset()
    {
        MinW = MinH = FixedW = FixedH = 0;
        MaxW = MaxH = float.PositiveInfinity;
        StretchW = StretchH = false;
        Rect = default;
        IsGroup = Vertical = IsScroll = false;
        Style = null;
        Children.Clear();
        ContentW = ContentH = 0;
        Cursor = 0;
        SetOffset(Margin, null);
        SetOffset(Padding, null);
    }

    /// <summary>
    /// Copies the four numbers into the entry's own object, so that Reset can zero it without
    /// changing the source; null gives zeros.
    /// </summary>
    public static void SetOffset(RectOffset target, RectOffset? source)
    {
        target.left = source?.left ?? 0; target.right = source?.right ?? 0;
        target.top = source?.top ?? 0; target.bottom = source?.bottom ?? 0;
    }

    /// <summary>
    /// The later option wins: a width of 100, then expand, leaves FixedW at 100 with StretchW on;
    /// the reverse order leaves it off.
    /// </summary>
    public void Apply(ReadOnlySpan<GUILayoutOption> options)
    {
        foreach (GUILayoutOption o in options)
        {
            switch (o.kind)
            {
                case GUILayoutOption.Kind.Width: FixedW = Math.Max(0, o.value); StretchW = false; break;
                case GUILayoutOption.Kind.Height: FixedH = Math.Max(0, o.value); StretchH = false; break;
                case GUILayoutOption.Kind.MaxWidth: MaxW = Math.Max(0, o.value); break;
                case GUILayoutOption.Kind.MaxHeight: MaxH = Math.Max(0, o.value); break;
                case GUILayoutOption.Kind.ExpandWidth: StretchW = o.value != 0; break;
                case GUILayoutOption.Kind.ExpandHeight: StretchH = o.value != 0; break;
            }
        }
    }

    /// <summary>Wanted sizes, children first.</summary>
    public void Measure(float scrollbarWidth)
    {
        if (!IsGroup) return;
        float w = 0, h = 0;
        bool stretchW = false, stretchH = false;
        foreach (LayoutEntry c in Children)
        {
            c.Measure(scrollbarWidth);
            float cw = c.MinW + c.Margin.horizontal, ch = c.MinH + c.Margin.vertical;
            if (Vertical) { w = Math.Max(w, cw); h += ch; }
            else { w += cw; h = Math.Max(h, ch); }
            stretchW |= c.StretchW;
            stretchH |= c.StretchH;
        }
        ContentW = w + Padding.horizontal;
        ContentH = h + Padding.vertical;
        if (IsScroll)
        {
            // A scroll view asks no room for its content's width (it scrolls): long lines do not widen the window.
            MinW = FixedW > 0 ? FixedW : Math.Min(scrollbarWidth, MaxW);
            // With no fixed height, content of 500 under a maximum of 200 asks for 200. With no
            // maximum either it asks for 0 and relies on stretching.
            MinH = FixedH > 0 ? FixedH : MaxH < float.PositiveInfinity ? Math.Min(ContentH, MaxH) : 0;
            StretchW = FixedW <= 0;
            StretchH = FixedH <= 0 && MaxH == float.PositiveInfinity;
            return;
        }
        MinW = FixedW > 0 ? FixedW : Math.Min(ContentW, MaxW);
        MinH = FixedH > 0 ? FixedH : Math.Min(ContentH, MaxH);
        StretchW |= FixedW <= 0;
        // Unlike the width, an unfixed height stretches only when a child's does or the group was
        // told to.
        StretchH |= FixedH <= 0 && stretchH;
    }

    /// <summary>Places this entry at <paramref name="rect"/> and its children inside.</summary>
    public void Place(Rect rect, float scrollbarWidth)
    {
        Rect = rect;
        if (!IsGroup) return;
        if (IsScroll)
        {
            // Content lives in its own space; it is at least as wide as the view less a scroll bar when needed.
            float viewW = rect.width - (ContentH > rect.height ? scrollbarWidth : 0);
            // A view 300 wide whose content is too tall for it leaves 284 beside a bar of 16;
            // content 500 wide keeps its 500.
            float cw = Math.Max(ContentW, viewW);
            bool vertical = Vertical;
            Vertical = true;
            // Children are stacked from the origin at their minimum heights, since spare height is
            // not shared out here.
            PlaceChildren(new Rect(0, 0, cw, Math.Max(ContentH, rect.height)), scrollbarWidth, stretchExtra: false);
            Vertical = vertical;
            ContentW = cw;
            return;
        }
        PlaceChildren(rect, scrollbarWidth, stretchExtra: true);
    }

    private void PlaceChildren(Rect rect, float scrollbarWidth, bool stretchExtra)
    {
        float x = rect.x + Padding.left, y = rect.y + Padding.top;
        float innerW = rect.width - Padding.horizontal, innerH = rect.height - Padding.vertical;
        float used = 0;
        int stretchers = 0;
        foreach (LayoutEntry c in Children)
        {
            used += Vertical ? c.MinH + c.Margin.vertical : c.MinW + c.Margin.horizontal;
            if (Vertical ? c.StretchH : c.StretchW) stretchers++;
        }
        // Spare room is split evenly: 300 inside with 180 used and two stretchers gives 60 each.
        // Overfull groups give 0, so nothing shrinks.
        float extra = stretchExtra && stretchers > 0 ? Math.Max(0, (Vertical ? innerH : innerW) - used) / stretchers : 0;
        foreach (LayoutEntry c in Children)
        {
            if (Vertical)
            {
                float avail = innerW - c.Margin.horizontal;
                // Across the stack a stretching child fills the room up to its maximum, but never
                // drops below its minimum, even if it then overflows.
                float w = c.StretchW ? Math.Max(c.MinW, Math.Min(avail, c.MaxW)) : c.MinW;
                float h = c.MinH + (c.StretchH ? extra : 0);
                // A maximum below the minimum is ignored. What a capped child gives up is not
                // passed to its siblings.
                if (h > c.MaxH && c.MaxH >= c.MinH) h = c.MaxH;
                c.Place(new Rect(x + c.Margin.left, y + c.Margin.top, w, h), scrollbarWidth);
                y += h + c.Margin.vertical;
            }
            else
            {
                float avail = innerH - c.Margin.vertical;
                float h = c.StretchH ? Math.Max(c.MinH, Math.Min(avail, c.MaxH)) : c.MinH;
                float w = c.MinW + (c.StretchW ? extra : 0);
                if (w > c.MaxW && c.MaxW >= c.MinW) w = c.MaxW;
                c.Place(new Rect(x + c.Margin.left, y + c.Margin.top, w, h), scrollbarWidth);
                x += w + c.Margin.horizontal;
            }
        }
    }
}
