/*
 * Drives the immediate-mode GUI through whole frames and checks its passes, layout, pointer
 * handling and drawing. A test queues touches on the scripted source and calls Frame, which steps
 * the world so that the touches are read, empties the recorder and runs the GUI callback over that
 * input. The callback runs once per pass, so a value it assigns is the one left by the last pass,
 * the repaint. Assertions then read the recorder, the captured values or the collected errors.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Engine.Tests.GUITests;

/// <summary>Records what the GUI draws; text is measured by the fixed headless metric (half an em per character).</summary>
internal sealed class RecordingRenderer : IRenderer
{
    public readonly List<(string Text, float X, float Top, float Size, Color Color)> Texts = new();
    public readonly List<(Quad Quad, Color Color)> Quads = new();
    public int DrawCalls => Texts.Count + Quads.Count;
    public void BeginFrame() { Texts.Clear(); Quads.Clear(); }
    public void Clear(Color color) { }
    public void PushClip(Rect rect) { }
    public void PopClip() { }
    public void DrawQuad(Texture2D? texture, in Quad quad, Color color) => Quads.Add((quad, color));
    public void MeasureGlyphs(Font? font, string text, float size, List<float> advances) => TextMetrics.Approximate(text, size, advances);
    public void DrawTextLine(Font? font, string text, float x, float top, float size, Color color) => Texts.Add((text, x, top, size, color));
}

public sealed class ImmediateGUITests : IDisposable
{
    private readonly ScriptedTouchSource m_Touches = new();
    private readonly World m_World;
    private readonly RecordingRenderer m_Renderer = new();
    private readonly ImmediateGUI m_Gui = new();
    private readonly List<string> m_Errors = new();
    private readonly LogCallback m_Listener;

    public ImmediateGUITests()
    {
        m_World = World.CreateHeadless(m_Touches);
        Debug.WriteToConsole = false;
        // Collects errors and exceptions without failing on them, so a test can look for one it
        // provokes.
        m_Listener = (text, _, type) => { if (type is LogType.Exception or LogType.Error) m_Errors.Add(text); };
        Debug.LogMessageReceived += m_Listener;
    }

    public void Dispose()
    {
        Debug.LogMessageReceived -= m_Listener;
        Debug.WriteToConsole = true;
        m_World.Dispose();
    }

    // One frame: the engine reads the touches, then the GUI runs its passes over them.
    private void Frame(Action onGUI)
    {
        m_World.Step();
        // Emptied after the Step and before the GUI runs, so the recorder holds only what the GUI
        // draws in this frame.
        m_Renderer.BeginFrame();
        m_Gui.Run(m_Renderer, onGUI);
    }

    // Window pixels (y down) to the touch source's pixels (y up).
    private static Vector2 Px(float x, float yDown) => new(x, Screen.height - yDown);

    /// <summary>
    /// Sets the font size only; padding and margin keep the style's defaults, so tests that need
    /// known sizes also pass Width and Height.
    /// </summary>
    private static GUIStyle Plain(int fontSize = 20) => new() { fontSize = fontSize };

    /// <summary>
    /// Each step puts one pointer change into one frame. A quiet frame has two passes; a frame with
    /// one event has four, as the event and the repaint each get a layout of their own.
    /// </summary>
    [Fact]
    public void A_frame_has_a_layout_pass_before_each_pointer_event_and_before_the_repaint()
    {
        Frame(() => { });
        Assert.Equal([EventType.Layout, EventType.Repaint], m_Gui.LastPasses);
        m_Touches.Begin(0, Px(10, 10));
        Frame(() => { });
        Assert.Equal([EventType.Layout, EventType.MouseDown, EventType.Layout, EventType.Repaint], m_Gui.LastPasses);
        m_Touches.MoveTo(0, Px(30, 10));
        Frame(() => { });
        Assert.Equal([EventType.Layout, EventType.MouseDrag, EventType.Layout, EventType.Repaint], m_Gui.LastPasses);
        m_Touches.End(0);
        Frame(() => { });
        Assert.Equal([EventType.Layout, EventType.MouseUp, EventType.Layout, EventType.Repaint], m_Gui.LastPasses);
    }

    [Fact]
    public void A_window_given_no_size_takes_the_size_of_its_content_and_a_larger_one_keeps_its_own()
    {
        var label = new GUIStyle { fontSize = 20, padding = new Norva.Engine.UI.RectOffset(4, 4, 3, 3), margin = new Norva.Engine.UI.RectOffset(4, 4, 2, 2) };
        var window = new GUIStyle { padding = new Norva.Engine.UI.RectOffset(8, 8, 40, 8), margin = new Norva.Engine.UI.RectOffset() };
        Rect small = default, large = default;
        Frame(() =>
        {
            // Zero width and height ask for the content's size while x and y are kept: 72 wide (40
            // + 8 + 8 + 16) and 83 high (25 + 6 + 4 + 48).
            small = GUILayout.Window(1, new Rect(10, 20, 0, 0), _ => GUILayout.Label("abcd", label), "", window);
            large = GUILayout.Window(2, new Rect(0, 300, 400, 200), _ => GUILayout.Label("abcd", label), "", window);
        });
        // Text 4 x 10 wide, 20 x 1.25 high; plus the label's padding and margin, plus the window's padding.
        Assert.Equal(new Rect(10, 20, 40 + 8 + 8 + 16, 25 + 6 + 4 + 48), small);
        Assert.Equal(new Rect(0, 300, 400, 200), large);
    }

    [Fact]
    public void Pointers_are_turned_into_GUI_units_through_the_scale_matrix_with_y_down()
    {
        var clicks = new List<string>();
        void Draw()
        {
            // Scaled by two, a button 100 units wide covers 200 pixels. The pointer at x = 150
            // would miss it if pixels were taken as GUI units.
            GUI.matrix = Matrix4x4.CreateScale(2, 2, 1);
            GUILayout.Window(0, new Rect(0, 0, 0, 0), _ =>
            {
                if (GUILayout.Button("top", Plain(), GUILayout.Width(100), GUILayout.Height(50))) clicks.Add("top");
                if (GUILayout.Button("low", Plain(), GUILayout.Width(100), GUILayout.Height(50))) clicks.Add("low");
            }, "", GUIStyle.none);
        }
        // "low" lies at GUI y 50..100, so at pixels 100..200 from the top.
        foreach (Vector2 at in new[] { Px(150, 150), Px(150, 60) })
        {
            // Pixel (150, 150) is GUI (75, 75), inside "low"; pixel (150, 60) is GUI (75, 30),
            // inside "top".
            m_Touches.Begin(0, at);
            Frame(Draw);
            m_Touches.End(0);
            Frame(Draw);
        }
        Assert.Equal(["low", "top"], clicks);
    }

    /// <summary>
    /// The button is 200 x 100 pixels near the top left corner. A move of (5, 2) still clicks and
    /// one of 40 does not, although it ends on the button, so the drag limit lies between the two.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 20, 20, true)]    // press and release on the button
    [InlineData(20, 20, 25, 22, true)]    // a small wobble still clicks
    [InlineData(20, 20, 60, 20, false)]   // moved as a drag: no click, even released on the button
    [InlineData(20, 20, 20, 300, false)]  // released elsewhere
    [InlineData(20, 300, 20, 20, false)]  // pressed elsewhere, released on the button
    public void A_button_clicks_on_the_release_of_a_press_it_took(float x0, float y0, float x1, float y1, bool clicked)
    {
        int clicks = 0;
        void Draw() => GUILayout.Window(0, new Rect(0, 0, 0, 0), _ =>
        {
            if (GUILayout.Button("b", Plain(), GUILayout.Width(200), GUILayout.Height(100))) clicks++;
        }, "", GUIStyle.none);
        // Press, move and release get a frame each, so the GUI meets them one at a time. Where
        // both points are the same, the move changes nothing.
        m_Touches.Begin(0, Px(x0, y0));
        Frame(Draw);
        m_Touches.MoveTo(0, Px(x1, y1));
        Frame(Draw);
        m_Touches.End(0);
        Frame(Draw);
        Assert.Equal(clicked ? 1 : 0, clicks);
    }

    [Fact]
    public void Only_the_topmost_window_under_the_pointer_takes_the_press()
    {
        var clicks = new List<int>();
        void Draw()
        {
            for (int id = 1; id <= 2; id++)
            {
                // A copy for each turn of the loop. The body would otherwise capture the shared
                // loop variable and could report the wrong window if it ran after id had moved on.
                int w = id;
                // Window 1 spans about x 0 to 200 and window 2 about 100 to 300, so they overlap
                // from 100 to 200.
                GUILayout.Window(w, new Rect((w - 1) * 100, 0, 0, 0), _ =>
                {
                    if (GUILayout.Button("b", Plain(), GUILayout.Width(200), GUILayout.Height(100))) clicks.Add(w);
                }, "", GUIStyle.none);
            }
        }
        foreach (float x in new[] { 120f, 20f, 230f })
        {
            // Each press is released in a frame of its own before the next one, so no held touch
            // carries over to the next position.
            m_Touches.Begin(0, Px(x, 50));
            Frame(Draw);
            m_Touches.End(0);
            Frame(Draw);
        }
        // 120 lies in both (window 2 was drawn last, so it is on top), 20 in window 1 only, 230 in window 2 only.
        Assert.Equal([2, 1, 2], clicks);
    }

    [Fact]
    public void A_drag_on_the_drag_strip_moves_the_window_by_the_drag_in_GUI_units()
    {
        Rect rect = new(10, 10, 0, 0);
        void Draw()
        {
            GUI.matrix = Matrix4x4.CreateScale(2, 2, 1);
            // The returned rect goes back in on the next pass. The window's position lives in this
            // variable, and a drag would be lost without the assignment.
            rect = GUILayout.Window(0, rect, _ =>
            {
                // The largest float as width makes the strip span the window, whatever width the
                // content gives it.
                GUI.DragWindow(new Rect(0, 0, float.MaxValue, 30));
                GUILayout.Label("content", Plain(), GUILayout.Width(100), GUILayout.Height(100));
            }, "", GUIStyle.none);
        }
        // A frame without touches comes first; it lays the window out and stores its size before
        // the press.
        Frame(Draw);
        m_Touches.Begin(0, Px(40, 40));   // GUI (20, 20): in the strip
        Frame(Draw);
        // 100 right and 200 down in pixels is (50, 100) in GUI units, which takes the window from
        // (10, 10) to (60, 110).
        m_Touches.MoveTo(0, Px(140, 240));
        Frame(Draw);
        m_Touches.End(0);
        Frame(Draw);
        Assert.Equal(new Vector2(60, 110), new Vector2(rect.x, rect.y));

        // A press below the strip moves nothing.
        m_Touches.Begin(0, Px(140, 400));
        Frame(Draw);
        m_Touches.MoveTo(0, Px(240, 500));
        Frame(Draw);
        m_Touches.End(0);
        Frame(Draw);
        Assert.Equal(new Vector2(60, 110), new Vector2(rect.x, rect.y));
    }

    [Fact]
    public void A_scroll_view_keeps_its_position_within_the_content_and_the_largest_float_shows_the_end()
    {
        Vector2 seen = default;
        // Without the skin's padding, ten labels of 100 make a content height of exactly 1000.
        Frame(() => GUI.skin.scrollView.padding = new Norva.Engine.UI.RectOffset());
        // The view shows 200 of 1000, so positions run from 0 to 800: the largest float becomes
        // 800, negative values become 0 and 333 is kept. BeginScrollView returns the limited
        // position, which is what the test reads.
        void Draw(Vector2 asked) => GUILayout.Window(0, new Rect(0, 0, 300, 200), _ =>
        {
            GUILayout.BeginVertical(GUIStyle.none, GUILayout.Height(200));
            seen = GUILayout.BeginScrollView(asked, GUILayout.Height(200));
            for (int i = 0; i < 10; i++) GUILayout.Label("line", GUIStyle.none, GUILayout.Height(100));
            GUILayout.EndScrollView();
            GUILayout.EndVertical();
        }, "", GUIStyle.none);
        Frame(() => Draw(new Vector2(0, float.MaxValue)));
        Assert.Equal(new Vector2(0, 800), seen);
        Frame(() => Draw(new Vector2(-50, -20)));
        Assert.Equal(Vector2.Zero, seen);
        Frame(() => Draw(new Vector2(0, 333)));
        Assert.Equal(new Vector2(0, 333), seen);
    }

    [Fact]
    public void Long_lines_in_a_scroll_view_do_not_widen_its_window()
    {
        Rect rect = default;
        Frame(() => rect = GUILayout.Window(0, new Rect(0, 0, 300, 200), _ =>
        {
            GUILayout.BeginScrollView(Vector2.Zero);
            GUILayout.Label(new string('x', 200), Plain());
            GUILayout.EndScrollView();
        }, "", GUIStyle.none));
        Assert.Equal(300f, rect.width);
    }

    [Fact]
    public void Rich_text_draws_bold_twice_colours_by_tag_or_name_and_shows_unknown_tags_as_written()
    {
        Frame(() => GUILayout.Window(0, new Rect(0, 0, 0, 0),
            _ => GUILayout.Label("<b>A</b><color=#FF000080>B</color><color=yellow>C</color><x>D", Plain()), "", GUIStyle.none));
        var texts = m_Renderer.Texts;
        // Runs come out in text order, with "A" twice because bold is drawn as two strikes. Index
        // 2 is therefore "B", 3 is "C", and 4 is the unknown tag in one run with the D after it.
        Assert.Equal(["A", "A", "B", "C", "<x>D"], texts.Select(t => t.Text));
        // The last two digits of the tag's colour are alpha: hex 80 is 128 of 255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), texts[2].Color);
        Assert.Equal(new Color(1, 0.92f, 0.016f), texts[3].Color);
        Assert.Equal(Color.white, texts[4].Color);
        // Runs follow each other along the line: "A" is 10 wide plus a pixel for the bold, "B" 10.
        Assert.Equal(texts[2].X + 10, texts[3].X);
        Assert.Equal(texts[0].X + 11, texts[2].X);
    }

    [Fact]
    public void Text_is_placed_in_pixels_with_the_renderer_y_up_and_scaled_size()
    {
        Frame(() =>
        {
            GUI.matrix = Matrix4x4.CreateScale(2, 2, 1);
            // With no padding or margin the text starts at the window's corner, so the expected
            // numbers need no further offsets.
            GUILayout.Window(0, new Rect(10, 20, 0, 0), _ => GUILayout.Label("a\nb", new GUIStyle { fontSize = 20, padding = new(), margin = new() }), "", GUIStyle.none);
        });
        // Size 20 scaled by two is 40 pixels in a line of 50, which leaves 5 above the glyphs: 40
        // + 5 = 45 from the top, subtracted from Screen.height because the renderer's y points up.
        var (text, x, top, size, _) = m_Renderer.Texts[0];
        // GUI (10, 20) is pixel (20, 40) from the top; the glyphs sit centred in a line of 1.25 em.
        Assert.Equal(("a", 20f, Screen.height - 45f, 40f), (text, x, top, size));
        // The second line is one line height (20 x 1.25 GUI units, 50 pixels) lower.
        Assert.Equal(Screen.height - 95f, m_Renderer.Texts[1].Top);
    }

    [Fact]
    public void A_toolbar_gives_the_clicked_cell_and_a_grid_lays_its_cells_in_rows()
    {
        int tab = 0, grid = 0;
        void Draw() => GUILayout.Window(0, new Rect(0, 0, 0, 0), _ =>
        {
            // Both calls return the index they were given unless a cell was clicked. Feeding the
            // result back in keeps the choice through the passes after the click.
            tab = GUILayout.Toolbar(tab, ["a", "b", "c"], Plain(), GUILayout.Width(300), GUILayout.Height(50));
            grid = GUILayout.SelectionGrid(grid, ["1", "2", "3", "4"], 3, new GUIStyle { fontSize = 20, fixedHeight = 40, margin = new Norva.Engine.UI.RectOffset() }, GUILayout.Width(300));
        }, "", GUIStyle.none);
        Frame(Draw);
        // Three cells share 300 units, so x = 250 falls in the third, index 2.
        m_Touches.Begin(0, Px(250, 25));
        Frame(Draw);
        m_Touches.End(0);
        Frame(Draw);
        Assert.Equal(2, tab);
        // The grid starts below the toolbar (50 + its margins); "4" opens the second row at the left.
        m_Touches.Begin(0, Px(50, 56 + 40 + 20));
        Frame(Draw);
        m_Touches.End(0);
        Frame(Draw);
        // y = 116 is 60 into the grid, past the first row of 40. Row 1, column 0 with three
        // columns is index 3.
        Assert.Equal(3, grid);
    }

    /// <summary>
    /// Padding is zero, so the full cell is there for the text: size 20 x 100 / 200 gives 10. The
    /// size drops for the label that needs it, not for the whole toolbar.
    /// </summary>
    [Fact]
    public void A_toolbar_label_too_wide_for_its_cell_is_drawn_smaller_and_one_that_fits_is_not()
    {
        Frame(() => GUILayout.Window(0, new Rect(0, 0, 0, 0),
            _ => GUILayout.Toolbar(0, ["ab", "abcdefghijklmnopqrst"], new GUIStyle { fontSize = 20, padding = new(), margin = new() }, GUILayout.Width(200)),
            "", GUIStyle.none));
        // Cells of 100: "ab" (20 wide) keeps 20; twenty characters (200 wide) drop to half the size.
        Assert.Equal([20f, 10f], m_Renderer.Texts.Select(t => t.Size));
    }

    [Fact]
    public void A_pass_that_throws_is_logged_and_the_next_pass_runs()
    {
        var passes = new List<EventType>();
        Frame(() =>
        {
            // Noted before the throw, so the failing layout pass is listed too.
            passes.Add(Event.current!.type);
            GUILayout.BeginVertical();
            // Thrown between BeginVertical and EndVertical, so this pass ends with a group still
            // open; the repaint has to run in spite of that.
            if (Event.current.type == EventType.Layout) throw new InvalidOperationException("broken pass");
            GUILayout.EndVertical();
        });
        Assert.Equal([EventType.Layout, EventType.Repaint], passes);
        Assert.Contains(m_Errors, e => e.Contains("broken pass"));
    }
}
