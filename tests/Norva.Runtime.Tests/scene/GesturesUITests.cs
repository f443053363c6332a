/*
 * Drives the UI gesture component with scripted touches and compares the callbacks it raises, in
 * order, with expected text lines. The constructor adds a screen camera and a canvas to what the
 * fixture built, switches selecting and dragging on and attaches named listeners. Each test then
 * places panels, scripts a touch, steps the world and reads the log. Reading the log also empties
 * it, so an assertion sees only what was raised since the previous read.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime.Tests.Scene;

[Collection("EngineLog")]
public sealed class GesturesUITests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, which relies on the fixture being up. A
    /// step is 0.1 s, so the press times in the tests translate directly into numbers of steps.
    /// </summary>
    private readonly GestureFixture m_F = new(0.1f);
    private readonly RectTransform m_Canvas;

    public GesturesUITests()
    {
        var ui = NorvaComponentsGroup.GetComponent<UIComponent>()!;
        // Its world units are screen pixels, as the screen canvas's are.
        Camera camera = new GameObject("UICamera").AddComponent<Camera>();
        // This is half the view height: with the centre at y = 480 the view runs from 0 to 960.
        camera.orthographicSize = 480;
        // The camera draws no layer, because the tests need it for coordinates and not for a
        // picture.
        camera.cullingMask = 0;
        camera.transform.position = new Vector3(270, 480, -10);
        // UICameraIndex 0 below refers to this entry; an index without an entry gives a null
        // UICamera.
        ui.ScreenUICameras.Add(camera);
        GesturesUI g = m_F.UI;
        g.UICameraIndex = 0;
        g.EnableSwitch = true;
        g.UISwitch = g.SelectSwitch = g.DragSwitch = true;
        g.SelectingTypes = ["Piece"];
        g.FindSelectingTypesOnSelf = true;
        // The update and cover callbacks are left out on purpose of the exact comparisons: they
        // would add lines to every log. The test that needs them attaches them itself.
        foreach (var (list, name) in new[] { (g.SelectedObjCallbacks, "sel"), (g.UnselectedObjCallbacks, "unsel"), (g.SelectedObjDragBeginCallbacks, "dragbegin"),
                     (g.SelectedObjDragCallbacks, "drag"), (g.SelectedObjDragEndCallbacks, "dragend"), (g.UITouchEndCallbacks, "uiend") })
            m_F.Listen(list, name);
        GameObject canvas = GameObject.CreateWithRectTransform("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        m_Canvas = (RectTransform)canvas.transform;
    }

    public void Dispose() => m_F.Dispose();

    /// <summary>
    /// Makes a 100 x 100 panel whose collider matches its rectangle. Panels under one parent become
    /// siblings in call order, which decides which is in front. With a null type nothing is bound,
    /// so the panel can be touched but does not match SelectingTypes.
    /// </summary>
    private RectTransform Panel(string name, Vector2 at, Transform? parent = null, string? type = "Piece")
    {
        var rt = (RectTransform)GameObject.CreateWithRectTransform(name).transform;
        rt.SetParent(parent ?? m_Canvas, false);
        rt.sizeDelta = new Vector2(100, 100);
        rt.anchoredPosition = at;
        rt.gameObject.AddComponent<Image>();
        rt.gameObject.AddComponent<BoxCollider2D>().size = new Vector2(100, 100);
        if (type != null) GestureFixture.Bind(rt.gameObject, type);
        return rt;
    }

    [Fact]
    public void A_half_second_press_selects_while_down_then_moves_drag_and_the_lift_ends_the_drag_then_unselects()
    {
        m_F.UI.PressTimeOfSelectingObj = 0.5f;
        RectTransform piece = Panel("piece", Vector2.Zero);
        Vector2 at = piece.GetScreenRect().center;
        m_F.Touches.Begin(0, at);
        // The first step reports the touch at time 0, so five steps reach only 0.4 s. The sixth
        // reaches 0.5 s and selects while the finger is still down.
        m_F.Step(5);
        Assert.Empty(m_F.Log());
        m_F.Step();
        Assert.Equal(["sel (270.00,480.00) Piece:piece"], m_F.Log());
        m_F.Touches.MoveTo(0, at + new Vector2(10, 0));
        m_F.Step();
        // The touch rests during this step, and the log below shows no drag line for it. The next
        // drag therefore measures its delta from (280,480) to (300,485), which is (20,5).
        m_F.Step();
        m_F.Touches.MoveTo(0, at + new Vector2(30, 5));
        m_F.Step();
        Assert.Equal(["dragbegin (280.00,480.00) d(0.00,0.00) Piece:piece", "drag (300.00,485.00) d(20.00,5.00) Piece:piece"], m_F.Log());
        // Lifted far off every UI element.
        m_F.Touches.MoveTo(0, new Vector2(500, 900));
        m_F.Step();
        // Drops the drag line of the long move, so that the next assertion holds only what the
        // lift raises.
        m_F.Log();
        m_F.Touches.End(0);
        m_F.Step();
        Assert.Equal(["uiend (500.00,900.00)", "dragend (500.00,900.00) d(0.00,0.00) Piece:piece", "unsel (500.00,900.00) Piece:piece"], m_F.Log());
    }

    [Fact]
    public void A_later_sibling_and_a_child_are_tried_before_what_they_cover()
    {
        RectTransform panel = Panel("panel", Vector2.Zero);
        Panel("button", Vector2.Zero);
        // The child sits inside the panel while the button is the panel's later sibling, so all
        // three cover the same point.
        RectTransform child = Panel("child", Vector2.Zero, panel);
        Transform own = m_F.Object.transform;
        // A negative result means the first argument is tried first. The button beats even the
        // child, since the order is settled where the branches part, between button and panel, and
        // not by depth.
        Assert.True(GesturesUI.CompareByHierarchyFront(child, panel, own) < 0);
        Assert.True(GesturesUI.CompareByHierarchyFront(m_Canvas.Find("button")!, panel, own) < 0);
        Assert.True(GesturesUI.CompareByHierarchyFront(m_Canvas.Find("button")!, child, own) < 0);
        m_F.Touches.Begin(0, panel.GetScreenRect().center);
        m_F.Step();
        // One line only: the touch selects the front object and does not pass through to the panel
        // or child beneath.
        Assert.Equal(["sel (270.00,480.00) Piece:button"], m_F.Log());
    }

    [Fact]
    public void In_hold_mode_an_ended_drag_keeps_the_selection_and_no_new_drag_starts_until_a_touch_rests_on_it_again()
    {
        m_F.UI.SelectHoldMode = true;
        RectTransform piece = Panel("piece", Vector2.Zero);
        Vector2 at = piece.GetScreenRect().center;
        m_F.Touches.Begin(0, at);
        m_F.Step();
        m_F.Touches.MoveTo(0, at + new Vector2(10, 0));
        m_F.Step();
        m_F.Touches.End(0);
        m_F.Step();
        // There is no unsel line after dragend, which is the difference from the normal mode.
        Assert.Equal(["sel (270.00,480.00) Piece:piece", "dragbegin (280.00,480.00) d(0.00,0.00) Piece:piece", "uiend (280.00,480.00)",
            "dragend (280.00,480.00) d(0.00,0.00) Piece:piece"], m_F.Log());
        // A touch on an empty part of the UI moves: no drag.
        Panel("elsewhere", new Vector2(0, 300), type: null);
        // The panel sits 300 above the centre, so the touch starts at (270,780) and lifts at
        // (290,780), as the uiend line shows.
        Vector2 away = m_Canvas.Find("elsewhere")!.GetComponent<RectTransform>()!.GetScreenRect().center;
        m_F.Touches.Begin(0, away);
        m_F.Step();
        m_F.Touches.MoveTo(0, away + new Vector2(20, 0));
        m_F.Step();
        m_F.Touches.End(0);
        m_F.Step();
        Assert.Equal(["uiend (290.00,780.00)"], m_F.Log());
        m_F.Touches.Begin(0, at);
        m_F.Step();
        m_F.Touches.MoveTo(0, at + new Vector2(0, 10));
        m_F.Step();
        // No second sel line appears, because the piece was still selected; resting on it for a
        // step only makes it draggable again.
        Assert.Equal(["dragbegin (270.00,490.00) d(0.00,0.00) Piece:piece"], m_F.Log());
    }

    /// <summary>
    /// Guards against the detector reusing a record that a script still holds. Lua stores each
    /// gesture beside the x it had on arrival, and the two are compared after the touch has moved
    /// on.
    /// </summary>
    [Fact]
    public void Gestures_the_scripts_keep_from_a_resting_touch_and_the_selection_keep_their_values_as_the_touch_moves_on()
    {
        m_F.UI.DragSwitch = false;
        // Selected on the second move, from a record the detector lends.
        m_F.UI.PressTimeOfSelectingObj = 0.15f;
        RectTransform piece = Panel("piece", Vector2.Zero);
        Vector2 at = piece.GetScreenRect().center;
        // Both callbacks append to one list, so their relative order is kept too. The number x is
        // copied out at once, while g stays a reference that would show a later change.
        m_F.F.Lua.Env!.DoString("""
            kept = {}
            local function keep(a) kept[#kept + 1] = { g = a.gesture, x = a.gesture.position.X } end
            cover = { func = keep }
            selected = { func = keep }
            """);
        m_F.UI.UITouchCoverCallbacks.Add((NLua.LuaTable)m_F.F.Lua.Env["cover"]);
        m_F.UI.SelectedObjCallbacks.Add((NLua.LuaTable)m_F.F.Lua.Env["selected"]);
        m_F.Listen(m_F.UI.UpdateSelectedObjCallbacks, "update");
        m_F.Touches.Begin(0, at);
        m_F.Step();
        for (int i = 1; i <= 3; i++)
        {
            m_F.Touches.MoveTo(0, at + new Vector2(10 * i, 0));
            m_F.Step();
        }
        // Resting, the touch is reported with the same gesture, its time brought up to date.
        m_F.Step(2);
        // The last three entries are the third move and the two resting steps, and they must hold
        // the very same object. Six steps have run, the first at time 0, which gives 0.50.
        object[] rest = m_F.F.Lua.Env.DoString("""
            local n = #kept
            return rawequal(kept[n].g, kept[n - 1].g) and rawequal(kept[n].g, kept[n - 2].g), string.format('%.2f', kept[n].g.actionTime)
            """);
        Assert.Equal([true, "0.50"], rest);
        // Removes the two resting entries, leaving five: four cover reports and one selection.
        m_F.F.Lua.Env.DoString("kept[#kept] = nil kept[#kept] = nil");

        // Each kept gesture still shows where the touch was when it was handed over; the selection's stays at the press.
        object[] r = m_F.F.Lua.Env.DoString("""
            local same, xs = true, {}
            for _, k in ipairs(kept) do
              same = same and k.g.position.X == k.x
              xs[#xs + 1] = string.format('%.0f', k.x)
            end
            return same, table.concat(xs, ' ')
            """);
        // 290 appears twice because the second move raises both the cover and the selected
        // callback.
        Assert.Equal([true, "270 280 290 290 300"], r);
        string[] updates = m_F.Log().Where(l => l.StartsWith("update", StringComparison.Ordinal)).ToArray();
        // Updates run on the selecting step and the three after it, hence four. They all show x =
        // 290 although the touch went on to 300.
        Assert.Equal(Enumerable.Repeat("update (290.00,480.00) Piece:piece", 4), updates);
        m_F.Touches.End(0);
        m_F.Step();
    }

    [Fact]
    public void Scripts_subscribe_to_the_detector_only_as_keepers()
    {
        m_F.F.Lua.Env!["detector"] = m_F.Detector;

        // Lua reads a member it cannot see as nil, so the check needs no call. Only the
        // subscription whose gestures may be kept is offered to scripts.
        Assert.Equal([true, true], m_F.F.Lua.Env.DoString("return detector.SubscribeBorrowing == nil, detector.Subscribe ~= nil"));
    }

    /// <summary>
    /// The constructor lists a single camera, so 0 is the only valid index; one past the end and a
    /// negative one must give null without throwing.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(-1, false)]
    [InlineData(0, true)]
    public void The_ui_camera_index_must_name_a_screen_ui_camera(int index, bool accepted)
    {
        // A second component is used so that the one configured by the constructor plays no part.
        var fresh = m_F.Object.AddComponent<GesturesUI>();
        fresh.UICameraIndex = index;
        Assert.Equal(accepted, fresh.UICamera != null);
    }

    [Fact]
    public void The_3d_placeholder_resets_change_nothing()
    {
        m_F.G3.EnableSwitch = true;
        m_F.G3.ResetSwipe();
        m_F.G3.ResetPinch();
        Assert.True(m_F.G3.EnableSwitch && m_F.G3.enabled);
    }
}
