/*
 * Runs a GUI callback several times a frame and keeps what must survive between those calls:
 * layout entries, window places, the held control and measured text. Run turns the first finger
 * into passes, and Pass sets up the stacks and calls the callback. A layout pass records one entry
 * per control, then measures and places them; the following pass reads the entries back in the
 * same order through cursors, so the callback must make the same calls in both. Groups, windows
 * and scroll views push onto the group, origin and clip stacks and must be closed in reverse
 * order. Hit, Clicked and DragWindow decide who gets the pointer, while FillRect and DrawText send
 * the repaint to the renderer.
 */
using Norva.Engine.UI;
using System.Numerics;

namespace Norva.Engine;

/// <summary>Runs an immediate-mode GUI drawn over everything: several passes a frame (a layout pass before each
/// pointer event and before the repaint), windows by id sized to their content, window dragging, controls that
/// take the press and act on its release, and scroll views. Headless runs do the same passes and layout; only
/// the renderer's pixels differ (its text metric sizes the text).</summary>
/// <remarks>The GUI is y-down in GUI units (pixels through <see cref="GUI.matrix"/>); pointers arrive as y-up
/// pixels and are turned into GUI space in one place, <see cref="FromPointer"/>.</remarks>
public sealed class ImmediateGUI
{
    // A press that moves this far (pixels) is a drag and clicks nothing.
    private const float ClickSlop = 10f;

    /// <summary>
    /// Set only while Run is on the stack; outside it this is null, and the static conversions
    /// below return their input unchanged.
    /// </summary>
    internal static ImmediateGUI? Current { get; private set; }

    private readonly Event m_Event = new();
    /// <summary>
    /// Entries are reused from the start at each layout pass, so a reference to one must not be
    /// kept beyond the next layout.
    /// </summary>
    private readonly List<LayoutEntry> m_Pool = new();
    private int m_PoolUsed;
    private readonly List<LayoutEntry> m_Groups = new();
    private readonly List<Vector2> m_Origins = new();
    private readonly List<Rect> m_Clips = new();
    /// <summary>
    /// The first list holds the finished window places that Hit reads; the second collects those of
    /// the layout pass under way and replaces the first when it ends.
    /// </summary>
    private readonly List<(int Id, Rect Screen)> m_Windows = new(), m_LayoutWindows = new();
    private readonly Dictionary<int, LayoutEntry> m_WindowRoots = new();
    private readonly List<EventType> m_Passes = new();
    private readonly List<RichText.Run> m_Runs = new();
    private readonly List<Color> m_ColorStack = new();
    private readonly List<float> m_Advances = new();
    private LayoutEntry? m_TopArea;
    private IRenderer? m_Renderer;
    private int m_NextControlId;
    /// <summary>
    /// int.MinValue stands for "no window" here and in m_DragWindow, so it can't serve as a window
    /// id.
    /// </summary>
    private int m_CurrentWindow = int.MinValue;
    private int m_DragWindow = int.MinValue;
    /// <summary>
    /// Movement gathered by DragWindow, handed out and zeroed when that window's Window call
    /// returns.
    /// </summary>
    private Vector2 m_DragMove;
    private Vector2 m_PressScreen;
    /// <summary>
    /// Stays true until the next press, so a finger that wanders off and comes back still clicks
    /// nothing.
    /// </summary>
    private bool m_PressMovedAway;
    /// <summary>
    /// Tells apart several cells that share one control id, such as the parts of a grid.
    /// </summary>
    private int m_HotIndex;
    private Matrix4x4 m_Inverse = Matrix4x4.Identity;

    public ImmediateGUI() { Skin = new GUISkin(); }

    internal Event CurrentEvent => m_Event;
    internal int HotControl { get; set; }
    internal Matrix4x4 Matrix { get; private set; } = Matrix4x4.Identity;
    internal GUISkin Skin { get; set; }

    /// <summary>The kinds of the passes of the last <see cref="Run"/>, in order.</summary>
    public IReadOnlyList<EventType> LastPasses => m_Passes;

    /// <summary>The frame of the last <see cref="Run"/> (-1: never run).</summary>
    public int LastRunFrame { get; private set; } = -1;

    /// <summary>Pointer events of this frame's first finger, each after a layout pass, then a layout pass and the repaint.
    /// <paramref name="onGUI"/> is called once per pass; a pass that throws is logged and the next one runs.</summary>
    public void Run(IRenderer renderer, Action onGUI)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        ArgumentNullException.ThrowIfNull(onGUI);
        m_Renderer = renderer;
        m_Passes.Clear();
        LastRunFrame = Time.frameCount;
        // The previous instance is put back at the end, so one GUI may run inside another's
        // callback.
        ImmediateGUI? outer = Current;
        Current = this;
        try
        {
            TouchFrame touches = Input.Touches;
            int i = touches.IndexOf(0);
            bool released = false;
            if (i >= 0)
            {
                Touch t = touches[i];
                Vector2 at = FromPointer(t.position);
                // Positions flip around the screen height, but a movement only changes the sign of
                // its y.
                Vector2 d = new(t.deltaPosition.X, -t.deltaPosition.Y);
                switch (t.phase)
                {
                    case TouchPhase.Began:
                        m_PressScreen = at;
                        m_PressMovedAway = false;
                        Pass(onGUI, EventType.Layout, at, Vector2.Zero);
                        Pass(onGUI, EventType.MouseDown, at, Vector2.Zero);
                        break;
                    // A move with no distance adds no passes, so such a frame has just the closing
                    // layout and repaint.
                    case TouchPhase.Moved when d != Vector2.Zero:
                        if (Vector2.Distance(at, m_PressScreen) >= ClickSlop) m_PressMovedAway = true;
                        Pass(onGUI, EventType.Layout, at, Vector2.Zero);
                        Pass(onGUI, EventType.MouseDrag, at, d);
                        break;
                    case TouchPhase.Ended or TouchPhase.Canceled:
                        // The distance is tested again because the last movement can arrive with
                        // the release. A cancelled touch counts as moved away, so it can't click.
                        if (Vector2.Distance(at, m_PressScreen) >= ClickSlop || t.phase == TouchPhase.Canceled) m_PressMovedAway = true;
                        Pass(onGUI, EventType.Layout, at, Vector2.Zero);
                        Pass(onGUI, EventType.MouseUp, at, Vector2.Zero);
                        released = true;
                        break;
                }
            }
            Vector2 hover = FromPointer(touches.PointerPosition);
            Pass(onGUI, EventType.Layout, hover, Vector2.Zero);
            Pass(onGUI, EventType.Repaint, hover, Vector2.Zero);
            // Clears what no control released itself: a scroll bar takes the press but doesn't
            // handle MouseUp, and a pressed control may have vanished before the release.
            if (released)
            {
                HotControl = 0;
                m_DragWindow = int.MinValue;
            }
        }
        finally { Current = outer; }
    }

    /// <summary>The one place a pointer (pixels, y up from the bottom) becomes GUI pixels (y down from the top).</summary>
    public static Vector2 FromPointer(Vector2 pointer) => new(pointer.X, Screen.height - pointer.Y);

    internal static Vector2 ToGUI(Vector2 guiPixels) => Current == null ? guiPixels : Vector2.Transform(guiPixels, Current.m_Inverse);

    /// <summary>
    /// TransformNormal leaves out the translation, which must shift positions but not movements.
    /// </summary>
    internal static Vector2 ToGUIDelta(Vector2 delta) => Current == null ? delta : Vector2.TransformNormal(delta, Current.m_Inverse);

    internal void SetMatrix(Matrix4x4 m)
    {
        Matrix = m;
        // A matrix that can't be inverted, such as one with zero scale, falls back to identity for
        // pointer conversion while drawing still uses the matrix as given.
        m_Inverse = Matrix4x4.Invert(m, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;
    }

    /// <summary>
    /// Runs the callback once from a fresh state. Control ids, stacks and matrix start over each
    /// time, so equal calls get equal ids; the layout entries survive from a layout pass into the
    /// pass after it.
    /// </summary>
    private void Pass(Action onGUI, EventType type, Vector2 at, Vector2 delta)
    {
        m_Passes.Add(type);
        m_Event.type = type;
        m_Event.m_ScreenPosition = at;
        m_Event.m_ScreenDelta = delta;
        m_NextControlId = 0;
        m_Groups.Clear();
        m_Origins.Clear();
        m_Clips.Clear();
        m_CurrentWindow = int.MinValue;
        SetMatrix(Matrix4x4.Identity);
        // Kept so that a skin set by the callback lasts only for this pass.
        GUISkin skin = Skin;
        if (type == EventType.Layout)
        {
            m_PoolUsed = 0;
            m_WindowRoots.Clear();
            m_LayoutWindows.Clear();
            m_TopArea = NewGroup(vertical: true, style: null);
        }
        else if (m_TopArea != null) m_TopArea.Cursor = 0;
        // The bottom origin and clip are never popped, so code that reads the top of either stack
        // finds one. This clip is wide enough to cut nothing on screen.
        m_Origins.Add(Vector2.Zero);
        m_Clips.Add(new Rect(-1e9f, -1e9f, 2e9f, 2e9f));
        if (m_TopArea != null) m_Groups.Add(m_TopArea);
        try { onGUI(); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            // This happens before measuring, so the top area's scroll bar width comes from the
            // skin the pass began with.
            Skin = skin;
            if (type == EventType.Layout && m_TopArea != null)
            {
                // Runs even after the callback threw, so the entries recorded up to then still get
                // places. Measuring comes first because placing needs the minimum sizes; the area
                // is at least as large as the screen.
                m_TopArea.Measure(ScrollbarWidth);
                m_TopArea.Place(new Rect(0, 0, Math.Max(m_TopArea.MinW, Screen.width), Math.Max(m_TopArea.MinH, Screen.height)), ScrollbarWidth);
                m_Windows.Clear();
                m_Windows.AddRange(m_LayoutWindows);
            }
            SetMatrix(Matrix4x4.Identity);
        }
    }

    private float ScrollbarWidth => Skin.verticalScrollbar.fixedWidth > 0 ? Skin.verticalScrollbar.fixedWidth : 20;

    internal bool IsLayout => m_Event.type == EventType.Layout;

    // ---- layout entries ----

    private LayoutEntry Rent()
    {
        // The pool grows to the largest layout so far and is then reused, which is why each entry
        // must be reset before use.
        if (m_PoolUsed == m_Pool.Count) m_Pool.Add(new LayoutEntry());
        LayoutEntry e = m_Pool[m_PoolUsed++];
        e.Reset();
        return e;
    }

    private LayoutEntry NewGroup(bool vertical, GUIStyle? style)
    {
        LayoutEntry g = Rent();
        g.IsGroup = true;
        g.Vertical = vertical;
        g.Style = style;
        if (style != null)
        {
            LayoutEntry.SetOffset(g.Padding, style.padding);
            LayoutEntry.SetOffset(g.Margin, style.margin);
        }
        g.StretchW = true;
        return g;
    }

    private LayoutEntry? Parent => m_Groups.Count > 0 ? m_Groups[^1] : null;

    /// <summary>Layout: records an entry; other passes: the recorded entry at the cursor (null when the passes disagree).</summary>
    private LayoutEntry? NextEntry()
    {
        LayoutEntry? parent = Parent;
        if (parent == null) return null;
        if (IsLayout)
        {
            LayoutEntry e = Rent();
            parent.Children.Add(e);
            return e;
        }
        // Entries match by position alone. A control beyond the recorded ones gets null, and
        // LayoutRect then gives it an empty rect.
        return parent.Cursor < parent.Children.Count ? parent.Children[parent.Cursor++] : null;
    }

    private Vector2 Origin => m_Origins[^1];

    /// <summary>
    /// Entry rects count from the corner of their window or scroll view, so the current origin is
    /// added to reach GUI space.
    /// </summary>
    private Rect Absolute(LayoutEntry? e) => e == null ? default : new Rect(e.Rect.x + Origin.X, e.Rect.y + Origin.Y, e.Rect.width, e.Rect.height);

    /// <summary>A control's place: measured from its content in the layout pass, read back in the others.</summary>
    internal Rect LayoutRect(float contentW, float contentH, GUIStyle style, ReadOnlySpan<GUILayoutOption> options)
    {
        LayoutEntry? e = NextEntry();
        if (e == null) return default;
        if (IsLayout)
        {
            LayoutEntry.SetOffset(e.Margin, style.margin);
            // A fixed size rules out stretching in that direction.
            e.StretchW = style.stretchWidth && style.fixedWidth <= 0;
            e.StretchH = style.stretchHeight && style.fixedHeight <= 0;
            e.FixedW = style.fixedWidth;
            e.FixedH = style.fixedHeight;
            // Options are applied after the style's values and before the minimum sizes, which
            // read the resulting fixed and maximum sizes.
            e.Apply(options);
            // Content 100 wide with padding 4 and 4 asks for 108; a maximum of 80 cuts that to 80,
            // while a fixed width of 20 gives 20 whatever the content.
            e.MinW = e.FixedW > 0 ? e.FixedW : Math.Min(contentW + style.padding.horizontal, e.MaxW);
            e.MinH = e.FixedH > 0 ? e.FixedH : Math.Min(contentH + style.padding.vertical, e.MaxH);
            // No place is known until the whole layout has been measured, so callers get an empty
            // rect in this pass.
            return default;
        }
        return Absolute(e);
    }

    internal void Space(float pixels)
    {
        // Taken in each pass, even where nothing is done with it, so the cursor steps over the gap
        // and later controls find their own entries.
        LayoutEntry? e = NextEntry();
        if (e == null || !IsLayout) return;
        bool vertical = Parent?.Vertical ?? true;
        if (vertical) e.MinH = pixels; else e.MinW = pixels;
    }

    internal void BeginGroup(bool vertical, GUIStyle? style, ReadOnlySpan<GUILayoutOption> options, bool scroll = false)
    {
        LayoutEntry? parent = Parent;
        LayoutEntry g;
        if (IsLayout)
        {
            g = NewGroup(vertical, style);
            g.IsScroll = scroll;
            g.Apply(options);
            parent?.Children.Add(g);
        }
        else
        {
            LayoutEntry? e = parent != null && parent.Cursor < parent.Children.Count ? parent.Children[parent.Cursor++] : null;
            g = e is { IsGroup: true } ? e : NewGroupOutsideLayout(vertical);
            g.Cursor = 0;
            // Filled before the children run, so that they draw on top of it.
            if (m_Event.type == EventType.Repaint && style != null) FillRect(Absolute(g), style.normal.background);
        }
        m_Groups.Add(g);
    }

    // The passes disagreed (a control appeared between layout and this pass): an empty group keeps the stacks balanced.
    private LayoutEntry NewGroupOutsideLayout(bool vertical)
    {
        var g = new LayoutEntry();
        g.Reset();
        g.IsGroup = true;
        g.Vertical = vertical;
        return g;
    }

    internal void EndGroup()
    {
        // The bottom group stays, so one EndGroup too many can't empty the stack.
        if (m_Groups.Count > 1) m_Groups.RemoveAt(m_Groups.Count - 1);
    }

    // ---- windows ----

    internal Rect Window(int id, Rect rect, GUI.WindowFunction func, string title, GUIStyle style)
    {
        // Runs a window's function in its own group, origin and clip, and returns the rect the
        // caller must pass in next time, since that is how growth and dragging persist.
        ArgumentNullException.ThrowIfNull(func);
        int outerWindow = m_CurrentWindow;
        m_CurrentWindow = id;
        LayoutEntry root;
        if (IsLayout)
        {
            // The root is not added to the surrounding group, so a window takes no room there. It
            // is stored by id, so two windows with one id in a layout would share the later root.
            root = NewGroup(vertical: true, style);
            m_WindowRoots[id] = root;
        }
        else if (!m_WindowRoots.TryGetValue(id, out root!)) root = NewGroupOutsideLayout(true);
        root.Cursor = 0;
        if (!IsLayout)
        {
            // The position comes from the caller, but the size is the one layout settled on.
            Rect r = new(rect.x, rect.y, root.Rect.width, root.Rect.height);
            rect = r;
            if (m_Event.type == EventType.Repaint)
            {
                FillRect(r, style.normal.background);
                DrawText(new Rect(r.x, r.y, r.width, Math.Max(style.padding.top, 1)), title, style, style.normal.textColor, TextAnchor.MiddleCenter);
            }
        }
        m_Groups.Add(root);
        m_Origins.Add(new Vector2(rect.x, rect.y));
        // The height isn't known during layout, so the clip is left practically open then.
        PushClip(new Rect(rect.x, rect.y, IsLayout ? 1e9f : rect.width, IsLayout ? 1e9f : rect.height));
        Vector2 moved = Vector2.Zero;
        try { func(id); }
        catch (Exception e) { Debug.LogException(e); }
        finally
        {
            // Undoes the pushes above even if the function threw; the loop also drops groups that
            // the function opened and didn't close.
            PopClip();
            m_Origins.RemoveAt(m_Origins.Count - 1);
            while (m_Groups.Count > 0 && m_Groups[^1] != root) m_Groups.RemoveAt(m_Groups.Count - 1);
            if (m_Groups.Count > 0) m_Groups.RemoveAt(m_Groups.Count - 1);
            m_CurrentWindow = outerWindow;
            if (m_DragWindow == id) { moved = m_DragMove; m_DragMove = Vector2.Zero; }
        }
        if (IsLayout)
        {
            root.Measure(ScrollbarWidth);
            // A window only grows: a rect of 200 by 50 with content needing 180 by 120 becomes 200
            // by 120, and stays so when passed back.
            float w = Math.Max(rect.width, root.MinW), h = Math.Max(rect.height, root.MinH);
            root.Place(new Rect(0, 0, w, h), ScrollbarWidth);
            rect = new Rect(rect.x, rect.y, w, h);
            // Windows are listed in the order they finish, and Hit treats the later ones as lying
            // on top.
            m_LayoutWindows.Add((id, ToScreen(rect)));
        }
        return new Rect(rect.x + moved.X, rect.y + moved.Y, rect.width, rect.height);
    }

    /// <summary>Inside a window: a press on <paramref name="strip"/> (window space, cut to the window) drags the window.</summary>
    internal void DragWindow(Rect strip)
    {
        if (m_CurrentWindow == int.MinValue || IsLayout) return;
        Rect window = new(Origin.X, Origin.Y, m_WindowRoots.TryGetValue(m_CurrentWindow, out LayoutEntry? root) ? root.Rect.width : 0, root?.Rect.height ?? 0);
        // Lets a caller pass an oversized strip: one 10000 wide and 20 high in a window 200 wide
        // covers 200 by 20.
        Rect abs = Intersect(new Rect(strip.x + Origin.X, strip.y + Origin.Y, strip.width, strip.height), window);
        switch (m_Event.type)
        {
            case EventType.MouseDown when Hit(abs):
                m_DragWindow = m_CurrentWindow;
                m_DragMove = Vector2.Zero;
                m_Event.Use();
                break;
            case EventType.MouseDrag when m_DragWindow == m_CurrentWindow:
                m_DragMove += m_Event.delta;
                m_Event.Use();
                break;
            case EventType.MouseUp when m_DragWindow == m_CurrentWindow:
                m_DragWindow = int.MinValue;
                m_Event.Use();
                break;
        }
    }

    private Rect ToScreen(Rect r)
    {
        // Only two opposite corners are transformed, which suits scaling and moving but not
        // rotation. Min and Abs cover a negative scale: x from 10 to 30 at scale -1 becomes -30
        // with width 20.
        Vector2 a = Vector2.Transform(new Vector2(r.x, r.y), Matrix), b = Vector2.Transform(new Vector2(r.xMax, r.yMax), Matrix);
        return new Rect(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y), Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y));
    }

    /// <summary>The pointer is over <paramref name="r"/> (GUI space), inside the clip, and no later window covers it.</summary>
    internal bool Hit(Rect r)
    {
        Vector2 p = m_Event.mousePosition;
        if (!r.Contains(p) || !m_Clips[^1].Contains(p)) return false;
        Vector2 s = m_Event.m_ScreenPosition;
        // The topmost window under the pointer decides alone, so a control beneath it gets
        // nothing. With no window there, only controls outside windows can be hit.
        for (int i = m_Windows.Count - 1; i >= 0; i--)
            if (m_Windows[i].Screen.Contains(s)) return m_Windows[i].Id == m_CurrentWindow;
        return m_CurrentWindow == int.MinValue;
    }

    /// <summary>
    /// Ids start at 1 because 0 means no control. They follow call order, so a control that appears
    /// midway shifts the ids after it.
    /// </summary>
    internal int NextControlId() => ++m_NextControlId;

    /// <summary>Press-and-release behaviour of buttons: true on the release over the control that took the press.</summary>
    internal bool Clicked(int id, Rect r, int index = 0)
    {
        switch (m_Event.type)
        {
            case EventType.MouseDown when Hit(r):
                HotControl = id;
                m_HotIndex = index;
                m_Event.Use();
                return false;
            case EventType.MouseDrag when HotControl == id:
                m_Event.Use();
                return false;
            // A release with another index falls through to default, leaving the hot control for
            // the cell that owns the press.
            case EventType.MouseUp when HotControl == id && m_HotIndex == index:
                HotControl = 0;
                m_Event.Use();
                // The control lets go in either case, but it counts as a click only near the press
                // and still over the rect: an offset of (4, 3) is 5 pixels and clicks, (6, 8) is
                // 10 and doesn't.
                return !m_PressMovedAway && Hit(r);
            default:
                return false;
        }
    }

    internal bool IsPressed(int id, int index = 0) => HotControl == id && m_HotIndex == index;

    internal int HotIndex => m_HotIndex;

    // ---- scroll views ----

    internal Vector2 BeginScrollView(Vector2 position, GUIStyle? style, ReadOnlySpan<GUILayoutOption> options)
    {
        // Opens a scrolling group and returns the position limited to the content, which the
        // caller must keep for the next pass. Only the vertical direction has a bar to drag; X is
        // just limited.
        BeginGroup(vertical: true, style, options, scroll: true);
        LayoutEntry g = m_Groups[^1];
        // Taken even when no bar is needed, so that the bar coming or going doesn't renumber later
        // controls.
        int id = NextControlId();
        if (IsLayout)
        {
            // Layout needs no scrolling, but EndScrollView pops an origin and a clip, so matching
            // ones are pushed.
            m_Origins.Add(Origin);
            PushClip(m_Clips[^1]);
            return position;
        }
        Rect view = Absolute(g);
        float contentH = g.ContentH;
        bool bar = contentH > view.height;
        float barW = bar ? ScrollbarWidth : 0;
        float maxY = Math.Max(0, contentH - view.height), maxX = Math.Max(0, g.ContentW - (view.width - barW));
        // Clamp would let NaN through, so it is handled first. Positive infinity means the bottom,
        // which gives callers a way to scroll to the end; NaN and negative infinity mean the top.
        if (!float.IsFinite(position.Y)) position.Y = float.IsNaN(position.Y) ? 0 : position.Y > 0 ? maxY : 0;
        if (!float.IsFinite(position.X)) position.X = 0;
        position = new Vector2(Math.Clamp(position.X, 0, maxX), Math.Clamp(position.Y, 0, maxY));
        if (bar)
        {
            Rect track = new(view.xMax - barW, view.y, barW, view.height);
            // A view of 200 over content of 800 gets a thumb of 50. The floor of 20 keeps it large
            // enough to grab in very long content.
            float thumbH = Math.Max(20, view.height * view.height / contentH);
            switch (m_Event.type)
            {
                case EventType.MouseDown when Hit(track):
                    HotControl = id;
                    m_Event.Use();
                    break;
                case EventType.MouseDrag when HotControl == id:
                    // Scales thumb travel to content travel: with view 200, content 800 and thumb
                    // 50, dragging 10 scrolls 10 * 600 / 150 = 40. The test avoids dividing by
                    // zero or less when the view is no taller than the thumb.
                    if (view.height > thumbH) position.Y = Math.Clamp(position.Y + m_Event.delta.Y * maxY / (view.height - thumbH), 0, maxY);
                    m_Event.Use();
                    break;
                case EventType.Repaint:
                    FillRect(track, Skin.verticalScrollbar.normal.background);
                    float thumbY = view.y + (maxY > 0 ? (view.height - thumbH) * position.Y / maxY : 0);
                    FillRect(new Rect(track.x, thumbY, barW, thumbH), Skin.verticalScrollbarThumb.normal.background);
                    break;
            }
        }
        // Leaves the bar outside the clip, so content neither draws over it nor takes its presses.
        PushClip(new Rect(view.x, view.y, view.width - barW, view.height));
        // Moves the content up and left by the scrolled amount; Absolute then shifts each child
        // without touching its entry.
        m_Origins.Add(new Vector2(view.x - position.X, view.y - position.Y));
        return position;
    }

    internal void EndScrollView()
    {
        if (m_Origins.Count > 1) m_Origins.RemoveAt(m_Origins.Count - 1);
        PopClip();
        EndGroup();
    }

    // ---- drawing ----

    private void PushClip(Rect r)
    {
        // A nested clip can only shrink the area, so a scroll view can't show beyond its window.
        Rect c = Intersect(m_Clips[^1], r);
        m_Clips.Add(c);
        if (m_Event.type == EventType.Repaint && m_Renderer != null) m_Renderer.PushClip(ToRenderer(c));
    }

    private void PopClip()
    {
        // The bottom clip was never sent to the renderer, so popping it there would unbalance the
        // renderer's stack.
        if (m_Clips.Count <= 1) return;
        m_Clips.RemoveAt(m_Clips.Count - 1);
        if (m_Event.type == EventType.Repaint && m_Renderer != null) m_Renderer.PopClip();
    }

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = Math.Max(a.xMin, b.xMin), y0 = Math.Max(a.yMin, b.yMin);
        float x1 = Math.Min(a.xMax, b.xMax), y1 = Math.Min(a.yMax, b.yMax);
        // Rects that don't meet give a size of zero rather than a negative one.
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    // GUI space (y down) to renderer pixels (y up).
    private Rect ToRenderer(Rect r)
    {
        Rect s = ToScreen(r);
        // The lower edge in GUI space becomes the renderer's y: on a screen 1080 high, a rect at y
        // 100 with height 50 lands at 930.
        return new Rect(s.x, Screen.height - s.yMax, s.width, s.height);
    }

    internal void FillRect(Rect r, Color color)
    {
        if (color.a <= 0 || r.width <= 0 || r.height <= 0 || m_Renderer == null) return;
        Rect p = ToRenderer(r);
        m_Renderer.DrawQuad(null, new Quad(new Vector2(p.xMin, p.yMin), new Vector2(p.xMin, p.yMax), new Vector2(p.xMax, p.yMax), new Vector2(p.xMax, p.yMin),
            new Vector2(0, 0), new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0)), color);
    }

    internal int FontSize(GUIStyle style) => style.fontSize > 0 ? style.fontSize : Skin.fontSize > 0 ? Skin.fontSize : 22;

    // Texts drawn again in later passes and frames keep their runs and widths, so a steady GUI allocates nothing.
    private sealed class TextRuns
    {
        public readonly List<(string Part, Color Color, bool Tagged, bool Bold, bool Break)> Runs = new();
        public float[] Widths = [];
        /// <summary>
        /// No real size equals -1, so a new entry is measured on first use.
        /// </summary>
        public int MeasuredSize = -1;
        public Font? MeasuredFont;
        public float Width;
        public int Lines = 1;
    }

    private const int MaxCachedTexts = 512;
    private readonly Dictionary<(string, bool), TextRuns> m_TextCache = new();

    /// <summary>
    /// Splits a text once, then measures it only when the size or font differs from last time. An
    /// entry holds one measurement, so the same text used at two sizes is measured again at each
    /// switch, and the returned widths fit only the latest size asked for.
    /// </summary>
    private TextRuns Runs(string text, bool rich, int size)
    {
        if (!m_TextCache.TryGetValue((text, rich), out TextRuns? t))
        {
            // The whole cache is dropped at the limit, which bounds memory for texts that keep
            // changing, such as counters.
            if (m_TextCache.Count >= MaxCachedTexts) m_TextCache.Clear();
            t = new TextRuns();
            // White is only a filler for untagged runs, since DrawText gives those its own colour;
            // the cache thus needn't depend on the colour.
            RichText.Parse(text, Color.white, rich, m_Runs, m_ColorStack);
            foreach (RichText.Run r in m_Runs)
                t.Runs.Add((r.LineBreak ? "" : r.Start == 0 && r.Length == text.Length ? text : text.Substring(r.Start, r.Length), r.Color, r.Tagged, r.Bold, r.LineBreak));
            t.Widths = new float[t.Runs.Count];
            m_TextCache[(text, rich)] = t;
        }
        if (t.MeasuredSize != size || !ReferenceEquals(t.MeasuredFont, Skin.font))
        {
            t.MeasuredSize = size;
            t.MeasuredFont = Skin.font;
            float w = 0, line = 0;
            int lines = 1;
            for (int i = 0; i < t.Runs.Count; i++)
            {
                var r = t.Runs[i];
                if (r.Break) { w = Math.Max(w, line); line = 0; lines++; t.Widths[i] = 0; continue; }
                // The extra unit makes room for the second, shifted strike that DrawText uses for
                // bold.
                t.Widths[i] = Advance(r.Part, size) + (r.Bold ? 1 : 0);
                line += t.Widths[i];
            }
            t.Width = Math.Max(w, line);
            t.Lines = lines;
        }
        return t;
    }

    /// <summary>Width and height of text in GUI units: the widest line and the lines' height.</summary>
    internal Vector2 MeasureText(string? text, GUIStyle style)
    {
        int size = FontSize(style);
        // Empty text still takes one line of height, so a control doesn't collapse when its text
        // is cleared.
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size * RichText.LineSpacing);
        TextRuns t = Runs(text, style.richText, size);
        return new Vector2(t.Width, t.Lines * size * RichText.LineSpacing);
    }

    private float Advance(string part, int size)
    {
        // With no renderer yet, each character counts as half the font size: 4 characters at 22
        // give 44.
        if (m_Renderer == null) return part.Length * size * 0.5f;
        m_Renderer.MeasureGlyphs(Skin.font, part, size, m_Advances);
        float sum = 0;
        foreach (float a in m_Advances) sum += a;
        return sum;
    }

    /// <summary>Draws text inside <paramref name="r"/> less the style's padding, placed by <paramref name="alignment"/>;
    /// colour tags keep their colour but take the alpha of <paramref name="color"/> too.</summary>
    internal void DrawText(Rect r, string? text, GUIStyle style, Color color, TextAnchor alignment, bool shrinkToFit = false)
    {
        if (string.IsNullOrEmpty(text) || m_Renderer == null || m_Event.type != EventType.Repaint) return;
        int size = FontSize(style);
        TextRuns t = Runs(text, style.richText, size);
        float room = r.width - style.padding.horizontal;
        if (shrinkToFit && t.Width > room && room > 0)
        {
            // A cell too narrow for its label takes a smaller font rather than spilling into its neighbours.
            size = Math.Max(size / 2, (int)(size * room / t.Width));
            t = Runs(text, style.richText, size);
        }
        float height = t.Lines * size * RichText.LineSpacing;
        Rect inner = new(r.x + style.padding.left, r.y + style.padding.top, r.width - style.padding.horizontal, r.height - style.padding.vertical);
        // The anchor's number is read as a 3 by 3 grid: 4 gives column 1 and row 1, centred both
        // ways.
        int col = (int)alignment % 3, row = (int)alignment / 3;
        float lineH = size * RichText.LineSpacing;
        float y = row == 0 ? inner.y : row == 1 ? inner.y + (inner.height - height) / 2 : inner.yMax - height;
        // Text takes its scale from the matrix's x axis alone, so an uneven scale doesn't stretch
        // glyphs.
        float scale = Matrix.M11;
        int first = 0, count = t.Runs.Count;
        while (true)
        {
            // The line's full width must be known before its first run is placed, as centred and
            // right-aligned lines start from it.
            int end = first;
            float lineW = 0;
            while (end < count && !t.Runs[end].Break) lineW += t.Widths[end++];
            float x = col == 0 ? inner.x : col == 1 ? inner.x + (inner.width - lineW) / 2 : inner.xMax - lineW;
            float baseY = y + (lineH - size) / 2;
            for (int k = first; k < end; k++)
            {
                var run = t.Runs[k];
                // A tag colour with alpha 0.5 drawn under a control alpha of 0.5 comes out at
                // 0.25, so faded controls fade their tagged text too.
                Color c = run.Tagged ? new Color(run.Color.r, run.Color.g, run.Color.b, run.Color.a * color.a) : color;
                Vector2 at = Vector2.Transform(new Vector2(x, baseY), Matrix);
                float top = Screen.height - at.Y;
                m_Renderer.DrawTextLine(Skin.font, run.Part, at.X, top, size * scale, c);
                // Bold is a second strike to the right, at least one pixel away so that it still
                // shows at small scales.
                if (run.Bold) m_Renderer.DrawTextLine(Skin.font, run.Part, at.X + Math.Max(1, scale * 0.8f), top, size * scale, c);
                x += t.Widths[k];
            }
            y += lineH;
            if (end >= count) break;
            // Skips the break itself; two breaks in a row give an empty line that still moves y
            // down.
            first = end + 1;
        }
    }
}
