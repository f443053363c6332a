/*
 * Immediate-mode controls that hold no state of their own: the caller passes in the toggle value,
 * selected index, window rect or scroll position, and must keep what comes back for the next pass.
 * Calls go to the current ImmediateGUI, and outside a GUI pass they do nothing or hand back the
 * value given. A control measures its text, asks the layout for a rect, stops there in a layout
 * pass, and otherwise handles the click and draws on Repaint. Groups and scroll views are opened
 * and closed by paired Begin and End calls around the controls they hold.
 */
using Norva.Engine.UI;
using System.Numerics;

namespace Norva.Engine;

/// <summary>Controls placed by the GUI's automatic layout: rows and columns, windows sized to their content.</summary>
public static class GUILayout
{
    /// <summary>
    /// Null outside a GUI pass, so each use here tests for null first.
    /// </summary>
    private static ImmediateGUI? Gui => ImmediateGUI.Current;
    private static GUISkin Skin => GUI.skin;

    public static GUILayoutOption Width(float width) => new(GUILayoutOption.Kind.Width, width);
    public static GUILayoutOption Height(float height) => new(GUILayoutOption.Kind.Height, height);
    public static GUILayoutOption MaxWidth(float width) => new(GUILayoutOption.Kind.MaxWidth, width);
    public static GUILayoutOption MaxHeight(float height) => new(GUILayoutOption.Kind.MaxHeight, height);
    /// <summary>
    /// Options carry a float, so the flag travels as 1 for true and 0 for false.
    /// </summary>
    public static GUILayoutOption ExpandWidth(bool expand) => new(GUILayoutOption.Kind.ExpandWidth, expand ? 1 : 0);
    public static GUILayoutOption ExpandHeight(bool expand) => new(GUILayoutOption.Kind.ExpandHeight, expand ? 1 : 0);

    /// <summary>A window at <paramref name="rect"/> (GUI units), at least as large as its content; returns where it is now
    /// (moved by a drag of its <see cref="GUI.DragWindow"/> strip). Later windows lie over earlier ones.</summary>
    public static Rect Window(int id, Rect rect, GUI.WindowFunction func, string? text, GUIStyle? style = null)
        => Gui?.Window(id, rect, func, text ?? "", style ?? Skin.window) ?? rect;

    public static void Label(string? text, params ReadOnlySpan<GUILayoutOption> options) => Label(text, Skin.label, options);

    public static void Label(string? text, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options)
    {
        if (Gui is not { } gui) return;
        style ??= Skin.label;
        Vector2 size = gui.MeasureText(text, style);
        // The rect is requested whatever the event is, since the layout pass needs the size too;
        // only the drawing below is limited to Repaint.
        Rect r = gui.LayoutRect(size.X, size.Y, style, options);
        if (Event.current?.type == EventType.Repaint)
        {
            gui.FillRect(r, style.normal.background);
            gui.DrawText(r, text, style, style.normal.textColor, style.alignment);
        }
    }

    public static bool Button(string? text, params ReadOnlySpan<GUILayoutOption> options) => Button(text, Skin.button, options);

    public static bool Button(string? text, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options)
    {
        if (Gui is not { } gui) return false;
        style ??= Skin.button;
        Vector2 size = gui.MeasureText(text, style);
        Rect r = gui.LayoutRect(size.X, size.Y, style, options);
        // A layout pass ends after the size is reported and before an id is taken. Other passes
        // take exactly one id per button whatever the event, so ids don't depend on whether the
        // pass draws or handles the mouse.
        if (gui.IsLayout) return false;
        int id = gui.NextControlId();
        bool clicked = gui.Clicked(id, r);
        if (Event.current?.type == EventType.Repaint) DrawBox(gui, r, text, style, gui.IsPressed(id), on: false);
        return clicked;
    }

    public static bool Toggle(bool value, string? text, params ReadOnlySpan<GUILayoutOption> options) => Toggle(value, text, Skin.toggle, options);

    /// <summary>A switch that flips on a click.</summary>
    public static bool Toggle(bool value, string? text, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options)
    {
        if (Gui is not { } gui) return value;
        style ??= Skin.toggle;
        Vector2 size = gui.MeasureText(text, style);
        // The box side is 1.1 times the font size, with 8 units between box and text: at font size
        // 20 the box is 22, so a text 100 wide asks for 130. Without a check box nothing is added,
        // and only the style's state shows the value.
        float box = style.checkBox ? gui.FontSize(style) * 1.1f : 0;
        Rect r = gui.LayoutRect(size.X + (box > 0 ? box + 8 : 0), Math.Max(size.Y, box), style, options);
        if (gui.IsLayout) return value;
        int id = gui.NextControlId();
        // The flip comes before the state is picked, so drawing and return value both use the new
        // value.
        if (gui.Clicked(id, r)) value = !value;
        if (Event.current?.type == EventType.Repaint)
        {
            GUIStyleState state = value ? (gui.IsPressed(id) ? style.onActive : style.onNormal) : (gui.IsPressed(id) ? style.active : style.normal);
            gui.FillRect(r, state.background);
            Rect textRect = r;
            if (box > 0)
            {
                // The box is centred vertically in the rect. Its mark is inset by 0.22 of the side
                // and spans 0.56, which leaves 0.22 on the far side as well.
                Rect b = new(r.x + style.padding.left, r.y + (r.height - box) / 2, box, box);
                gui.FillRect(b, new Color(0.85f, 0.85f, 0.85f, 0.9f));
                if (value) gui.FillRect(new Rect(b.x + box * 0.22f, b.y + box * 0.22f, box * 0.56f, box * 0.56f), new Color(0.1f, 0.45f, 0.9f, 1f));
                textRect = new Rect(r.x + box + 8, r.y, r.width - box - 8, r.height);
            }
            gui.DrawText(textRect, text, style, state.textColor, style.alignment);
        }
        return value;
    }

    /// <summary>A row of buttons of which one is chosen; returns the index clicked, or <paramref name="selected"/>.</summary>
    public static int Toolbar(int selected, string[] texts, params ReadOnlySpan<GUILayoutOption> options) => Toolbar(selected, texts, Skin.button, options);

    /// <summary>
    /// One column per text gives a single row. A null or empty array gives a count of 1 here, and
    /// the grid then returns the selection unchanged.
    /// </summary>
    public static int Toolbar(int selected, string[] texts, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options)
        => SelectionGrid(selected, texts, Math.Max(1, texts?.Length ?? 1), style ?? Skin.button, options);

    /// <summary>Buttons in rows of <paramref name="xCount"/>, one of them chosen.</summary>
    public static int SelectionGrid(int selected, string[] texts, int xCount, params ReadOnlySpan<GUILayoutOption> options)
        => SelectionGrid(selected, texts, xCount, Skin.button, options);

    /// <summary>
    /// The selected index isn't range-checked: one that matches no cell, such as -1, highlights
    /// none and is returned as is until a cell is clicked.
    /// </summary>
    public static int SelectionGrid(int selected, string[] texts, int xCount, GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options)
    {
        if (Gui is not { } gui || texts == null || texts.Length == 0) return selected;
        style ??= Skin.button;
        // Keeping the column count between 1 and the number of texts avoids a division by zero and
        // empty columns. Rows round up: 7 texts in 3 columns give (7 + 2) / 3 = 3 rows.
        xCount = Math.Max(1, Math.Min(xCount, texts.Length));
        int rows = (texts.Length + xCount - 1) / xCount;
        float cellW = 0, cellH = 0;
        foreach (string t in texts)
        {
            Vector2 s = gui.MeasureText(t, style);
            // Cells share one size, that of the widest and the tallest text, each with its own
            // padding; a fixed height in the style replaces the measured one.
            cellW = Math.Max(cellW, s.X + style.padding.horizontal);
            cellH = Math.Max(cellH, s.Y + style.padding.vertical);
        }
        if (style.fixedHeight > 0) cellH = style.fixedHeight;
        // The whole grid is one entry: its cells share the width it gets.
        var gridStyle = new GridSizing(style);
        // One padding is taken off again because the layout is given content size, as in Label.
        // With texts 50 wide, 10 of horizontal padding and 3 columns, cells are 60 and the request
        // is 170.
        Rect r = gui.LayoutRect(cellW * xCount - style.padding.horizontal, cellH * rows - style.padding.vertical, gridStyle.Style, options);
        if (gui.IsLayout) return selected;
        // The grid takes a single id however many cells it has; the cell index passed along with
        // it tells the cells apart.
        int id = gui.NextControlId();
        // Cells divide the rect actually granted, not the measured size, so they stretch or shrink
        // with it.
        float w = r.width / xCount, h = r.height / rows;
        for (int i = 0; i < texts.Length; i++)
        {
            // Cells fill row by row: with 3 columns, index 5 lands in column 2 of row 1, both
            // counted from 0. The integer division must happen before the multiplication by the
            // height.
            Rect cell = new(r.x + i % xCount * w, r.y + i / xCount * h, w, h);
            if (gui.Clicked(id, cell, i)) selected = i;
            if (Event.current?.type == EventType.Repaint) DrawBox(gui, cell, texts[i], style, gui.IsPressed(id, i), on: i == selected, shrinkToFit: true);
        }
        return selected;
    }

    // A grid is laid out as one control with the style's margins but without its fixed height (rows multiply it).
    private readonly struct GridSizing
    {
        public readonly GUIStyle Style;
        public GridSizing(GUIStyle style)
        {
            // The height is cleared on a copy, because the style passed in may belong to the skin
            // and serve other controls. With a fixed height of 30 and 3 rows, the grid needs 90,
            // not 30.
            Style = style.fixedHeight > 0 ? new GUIStyle(style) { fixedHeight = 0 } : style;
        }
    }

    /// <summary>
    /// Callers invoke this on Repaint only. The background is filled first so that the text lies
    /// over it.
    /// </summary>
    private static void DrawBox(ImmediateGUI gui, Rect r, string? text, GUIStyle style, bool pressed, bool on, bool shrinkToFit = false)
    {
        GUIStyleState state = on ? (pressed ? style.onActive : style.onNormal) : (pressed ? style.active : style.normal);
        gui.FillRect(r, state.background);
        gui.DrawText(r, text, style, state.textColor, style.alignment, shrinkToFit);
    }

    /// <summary>Empty room along the current row or column.</summary>
    public static void Space(float pixels) => Gui?.Space(pixels);

    /// <summary>
    /// The first argument of BeginGroup is true for a column and false for a row; a null style
    /// means the group has none. Each Begin needs its End in the same pass.
    /// </summary>
    public static void BeginVertical(params ReadOnlySpan<GUILayoutOption> options) => Gui?.BeginGroup(true, null, options);
    public static void BeginVertical(string styleName, params ReadOnlySpan<GUILayoutOption> options) => Gui?.BeginGroup(true, Skin.GetStyle(styleName), options);
    public static void BeginVertical(GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options) => Gui?.BeginGroup(true, style, options);
    /// <summary>
    /// Makes the same call as EndHorizontal, so nothing here tells the two apart; callers must
    /// close groups in the reverse order of opening.
    /// </summary>
    public static void EndVertical() => Gui?.EndGroup();

    public static void BeginHorizontal(params ReadOnlySpan<GUILayoutOption> options) => Gui?.BeginGroup(false, null, options);
    public static void BeginHorizontal(string styleName, params ReadOnlySpan<GUILayoutOption> options) => Gui?.BeginGroup(false, Skin.GetStyle(styleName), options);
    public static void BeginHorizontal(GUIStyle? style, params ReadOnlySpan<GUILayoutOption> options) => Gui?.BeginGroup(false, style, options);
    public static void EndHorizontal() => Gui?.EndGroup();

    /// <summary>A clipped view over content larger than itself; returns the scroll position, kept within the content
    /// (a y of <see cref="float.MaxValue"/> shows the end).</summary>
    public static Vector2 BeginScrollView(Vector2 scrollPosition, params ReadOnlySpan<GUILayoutOption> options)
        => Gui?.BeginScrollView(scrollPosition, Skin.scrollView, options) ?? scrollPosition;

    public static void EndScrollView() => Gui?.EndScrollView();
}
