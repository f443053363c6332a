/*
 * Drives the 2D gesture behaviour with scripted touches and checks camera panning, gliding, edge
 * damping, zooming and object selection. Touch changes are queued on the fixture's touch source
 * and take effect at the next Step, so a gesture is a series of queue and step pairs. Results are
 * read from the camera and from Log, which empties the log as it reads. The constructor turns on
 * the main switch only; each test sets the switches it needs before its first touch.
 */
using System.Numerics;
using Norva.Engine;

namespace Norva.Runtime.Tests.Scene;

[Collection("EngineLog")]
public sealed class Gestures2DTests : IDisposable
{
    private readonly GestureFixture m_F = new();

    public Gestures2DTests()
    {
        m_F.G2.EnableSwitch = true;
    }

    public void Dispose() => m_F.Dispose();

    private Gestures2D G => m_F.G2;

    /// <summary>
    /// Leaves the finger down, so a test that wants the glide has to end the touch itself.
    /// </summary>
    private void Swipe(Vector2 from, Vector2 to)
    {
        m_F.Touches.Begin(0, from);
        m_F.Step();
        m_F.Touches.MoveTo(0, to);
        m_F.Step();
    }

    [Fact]
    public void A_swipe_of_one_unit_right_moves_the_camera_one_left_then_it_glides_by_0_85_to_the_n_and_rests_once()
    {
        G.SwipeSwitch = true;
        m_F.Listen(G.SwipeStableCallbacks, "stable");
        Swipe(GestureFixture.Screen(0, 0), GestureFixture.Screen(1, 0));
        Assert.Equal(-1f, m_F.X, 4);
        m_F.Touches.End(0);
        // The last swipe step was 1 unit, and each frame after the lift moves 0.85 of the step
        // before it: the camera goes from -1 to -1.85, then -2.5725, then about -3.1866.
        float expected = -1f, step = 1f;
        for (int n = 1; n <= 5; n++)
        {
            m_F.Step();
            step *= 0.85f;
            expected -= step;
            Assert.Equal(expected, m_F.X, 3);
        }
        // Two hundred frames are more than the glide lasts. The stable callback must have fired
        // once by then, and further frames must neither move the camera nor fire it again.
        m_F.Step(200);
        Assert.Equal(["stable"], m_F.Log());
        float rest = m_F.X;
        m_F.Step(5);
        Assert.Equal(rest, m_F.X);
        Assert.Empty(m_F.Log());
    }

    [Fact]
    public void Inside_the_left_elastic_band_a_step_is_damped_and_the_camera_never_passes_the_edge()
    {
        G.SwipeSwitch = true;
        m_F.Camera.transform.position = new Vector3(-12, 0, -10);
        // The world under the finger follows it: a step right moves the camera left.
        Swipe(new Vector2(270, 480), new Vector2(270 + 96, 480));
        // The left edge is at -15, so 3 units remain. The one-unit step is replaced by a tenth of
        // that, 0.3, and the camera ends at -12.3.
        Assert.Equal(-12f - (-12f + 15f) / 10f, m_F.X, 4);
        // Forty units in a single move would carry the camera far beyond the edge if it were not
        // held there.
        m_F.Touches.MoveTo(0, new Vector2(270 + 96 * 40, 480));
        m_F.Step();
        Assert.True(m_F.X >= -15f);
        m_F.Touches.End(0);
        m_F.Step();
        // At the edge the lift kicks the glide away from it.
        m_F.Step(3);
        Assert.True(m_F.X > -15f);
    }

    [Fact]
    public void A_touch_within_the_safe_time_after_a_swipe_leaves_the_glide_and_a_later_one_stops_it()
    {
        G.SwipeSwitch = true;
        Swipe(GestureFixture.Screen(0, 0), GestureFixture.Screen(1, 0));
        m_F.Touches.End(0);
        m_F.Step();
        // This touch starts one frame after the lift, still within the safe time, so the camera
        // must keep gliding.
        m_F.Touches.Begin(0, GestureFixture.Screen(3, 3));
        float before = m_F.X;
        m_F.Step();
        Assert.NotEqual(before, m_F.X);
        m_F.Touches.End(0);
        // Four more frames take the next touch past the safe time. The position is now read after
        // the frame that delivers the touch, because that is the frame in which the glide is
        // stopped.
        m_F.Step(4);
        m_F.Touches.Begin(0, GestureFixture.Screen(3, 3));
        m_F.Step();
        before = m_F.X;
        m_F.Step();
        Assert.Equal(before, m_F.X);
    }

    /// <summary>
    /// Puts finger 0 at x = 200 and finger 1 the given number of pixels to its right, then steps
    /// one frame so that both are down before a test moves them.
    /// </summary>
    private void TwoFingers(float distance)
    {
        m_F.Touches.Begin(0, new Vector2(200, 480)).Begin(1, new Vector2(200 + distance, 480));
        m_F.Step();
    }

    [Fact]
    public void The_first_pinch_event_changes_nothing_and_the_second_zooms_by_the_change_over_150()
    {
        G.PinchSwitch = true;
        m_F.Listen(G.PinchCallbacks, "pinch");
        TwoFingers(140);
        // The distance goes from 140 to 170 here and only sets the reference. The next move, from
        // 170 to 200, changes the size by -30 / 150, from 5 to 4.8. The callback fires for both
        // events.
        m_F.Touches.MoveTo(1, new Vector2(370, 480));
        m_F.Step();
        Assert.Equal(5f, m_F.Camera.orthographicSize);
        m_F.Touches.MoveTo(1, new Vector2(400, 480));
        m_F.Step();
        Assert.Equal(5f + (170f - 200f) / 150f, m_F.Camera.orthographicSize, 5);
        Assert.Equal(2, m_F.Log().Length);
    }

    [Fact]
    public void A_size_clamped_at_the_lower_limit_eases_back_by_the_elastic_value_with_one_stable_event()
    {
        G.PinchSwitch = true;
        m_F.Listen(G.PinchStableCallbacks, "stable");
        TwoFingers(100);
        m_F.Touches.MoveTo(1, new Vector2(310, 480));
        m_F.Step();
        // The first move only set the reference, so this one counts: 2000 / 150 is over 13 units
        // of zoom, far more than the size has left, and it stops at the hard limit of 1.
        m_F.Touches.MoveTo(1, new Vector2(310 + 2000, 480));
        m_F.Step();
        Assert.Equal(1f, m_F.Camera.orthographicSize);
        m_F.Touches.End(0).End(1);
        m_F.Step();
        // After the lift each frame covers 0.06 of the gap to the resting size of 2, so the first
        // frame gives 1.06. The stable event comes once, when the easing is over.
        Assert.Equal(1f + (2f - 1f) * 0.06f, m_F.Camera.orthographicSize, 4);
        m_F.Step(400);
        Assert.Equal(2f, m_F.Camera.orthographicSize, 4);
        Assert.Equal(["stable"], m_F.Log());
    }

    [Fact]
    public void Zooming_with_pan_on_keeps_the_world_point_under_the_fingers_centre()
    {
        G.PinchSwitch = true;
        G.SwipeSwitch = true;
        // The centre is deliberately away from the middle of the screen at (270, 480). A zoom
        // alone would shift the world point below it, so the camera has to pan as well.
        var centre = new Vector2(400, 300);
        Vector3 under = m_F.Camera.ScreenToWorldPoint(new Vector3(centre, 10));
        m_F.Touches.Begin(0, centre - new Vector2(50, 0)).Begin(1, centre + new Vector2(50, 0));
        m_F.Step();
        for (int i = 1; i <= 3; i++)
        {
            // Both fingers move 30 pixels outwards each time, so their centre stays put while the
            // distance grows from 100 to 160, 220 and 280.
            m_F.Touches.MoveTo(0, centre - new Vector2(50 + 30 * i, 0)).MoveTo(1, centre + new Vector2(50 + 30 * i, 0));
            m_F.Step();
        }
        Assert.True(m_F.Camera.orthographicSize < 5f, "the fingers moved apart: closer");
        Vector3 now = m_F.Camera.ScreenToWorldPoint(new Vector3(centre, 10));
        Assert.Equal(under.X, now.X, 3);
        Assert.Equal(under.Y, now.Y, 3);
    }

    /// <summary>
    /// NaN is listed separately because every ordered comparison with it is false: a guard written
    /// as ratio &lt;= 0 would let it through and the camera's size would become NaN.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-3f)]
    [InlineData(float.NaN)]
    public void A_pinch_ratio_of_zero_or_less_skips_the_zoom_and_never_leaves_the_camera_without_a_number(float ratio)
    {
        G.PinchSwitch = true;
        G.MouseWheelPinchSwitch = true;
        G.PinchRatio = ratio;
        TwoFingers(100);
        // More than one move is needed, since the first pinch event sets the reference and would
        // leave the size unchanged with a valid ratio too.
        for (int i = 1; i <= 3; i++)
        {
            m_F.Touches.MoveTo(1, new Vector2(300 + 40 * i, 480));
            m_F.Step();
        }
        Input.State.ScrollDelta = new Vector2(0, 1);
        m_F.Step();
        Assert.Equal(5f, m_F.Camera.orthographicSize);
        Assert.True(float.IsFinite(m_F.X));
    }

    [Fact]
    public void After_enabling_the_first_wheel_step_only_takes_the_baseline_and_the_next_zooms()
    {
        G.MouseWheelPinchSwitch = true;
        Input.State.ScrollDelta = new Vector2(0, 1);
        m_F.Step();
        Assert.Equal(5f, m_F.Camera.orthographicSize);
        Input.State.ScrollDelta = new Vector2(0, 1);
        m_F.Step();
        // The second wheel step takes 400 / 150 off the size of 5, leaving about 2.3333.
        Assert.Equal(5f - 400f / 150f, m_F.Camera.orthographicSize, 4);
    }

    [Fact]
    public void A_destroyed_camera_counts_as_none_and_gestures_then_change_nothing()
    {
        G.SwipeSwitch = true;
        Norva.Engine.Object.Destroy(m_F.Camera.gameObject);
        m_F.Step();
        // The behaviour was given this camera by index, so after the destroy it must report null
        // instead of handing out a dead object. The swipe and glide that follow must then pass
        // without a logged error.
        Assert.Null(G.SceneCamera);
        Swipe(GestureFixture.Screen(0, 0), GestureFixture.Screen(2, 0));
        m_F.Touches.End(0);
        m_F.Step(3);
        Assert.DoesNotContain(m_F.F.Log.Entries, e => e.Type is LogType.Exception or LogType.Error);
    }

    [Fact]
    public void Switched_off_in_the_scene_it_hears_nothing_until_a_script_switches_it_on()
    {
        G.EnableSwitch = false;
        G.SwipeSwitch = true;
        m_F.Listen(G.TouchBeginCallbacks, "begin");
        m_F.Touches.Begin(0, GestureFixture.Screen(0, 0)).End(0);
        m_F.Step(2);
        Assert.Empty(m_F.Log());
        // The script reaches the behaviour through the touch component. The touch made while it
        // was off is not replayed: only the new one is logged.
        m_F.F.Lua.Env!["touch"] = m_F.Touch;
        m_F.F.Lua.Env.DoString("touch.Gestures2D.EnableSwitch = true");
        m_F.Touches.Begin(0, GestureFixture.Screen(0, 0));
        m_F.Step();
        Assert.Equal(["begin (0.00,0.00)"], m_F.Log());
    }

    // ---- Selection ----

    private void Selecting(bool hold = false)
    {
        // Turns on selecting and dragging for objects bound to the script "Sel", looking only at
        // the touched object itself, and logs six callback lists under short names so that tests
        // can compare their order. With hold set, a selection can outlast the touch that made it.
        G.SelectSwitch = true;
        G.DragSwitch = true;
        G.SelectHoldMode = hold;
        G.SelectingTypes = ["Sel"];
        G.FindSelectingTypesOnSelf = true;
        foreach (var (list, name) in new[] { (G.SelectedObjCallbacks, "sel"), (G.UnselectedObjCallbacks, "unsel"), (G.SelectedObjDragBeginCallbacks, "dragbegin"),
                     (G.SelectedObjDragCallbacks, "drag"), (G.SelectedObjDragEndCallbacks, "dragend"), (G.TouchEndCallbacks, "end") })
            m_F.Listen(list, name);
    }

    /// <summary>
    /// The camera is at z = -10, so bare is nearest, then near, low and five. With every rule on,
    /// five wins by its order of 5 although it is farthest; by distance bare wins at z = -3; by y
    /// alone low wins with the smallest value, -0.3. With every rule off the pick is bare.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, "five")]
    [InlineData(false, true, true, "bare")]
    [InlineData(false, false, true, "low")]
    [InlineData(false, false, false, "bare")]
    public void Sorting_order_beats_distance_and_y_and_hits_without_a_renderer_come_last(bool bySorting, bool byDistance, bool byY, string expected)
    {
        Selecting();
        G.SortingLayerOrderSortSelectSwitch = bySorting;
        G.RayDistanceSortSelectSwitch = byDistance;
        G.PosYSortSelectSwitch = byY;
        m_F.Selectable("bare", 0, 0.1f, z: -3);
        m_F.Selectable("five", 0, 0.2f, order: 5, z: 2);
        m_F.Selectable("near", 0, 0.3f, order: 2, z: -2);
        m_F.Selectable("low", 0, -0.3f, order: 2, z: 1);
        m_F.Touches.Begin(0, GestureFixture.Screen(0, 0));
        m_F.Step();
        // Single also proves that one touch selects one object, although four overlap at that
        // point.
        Assert.Equal("sel (0.00,0.00) Sel:" + expected, m_F.Log().Single());
    }

    [Fact]
    public void Only_the_parent_search_on_selects_the_parent_of_the_touched_child_with_its_script_name()
    {
        Selecting();
        G.FindSelectingTypesOnSelf = false;
        G.FindSelectingTypesOnParent = true;
        // The collider is on the child and the script on the parent, so the touch hits the tile
        // while the match comes from the board.
        var parent = new GameObject("board");
        GestureFixture.Bind(parent, "Sel");
        var child = new GameObject("tile");
        child.transform.SetParent(parent.transform);
        child.AddComponent<BoxCollider2D>();
        m_F.Touches.Begin(0, GestureFixture.Screen(0, 0));
        m_F.Step();
        Assert.Equal(["sel (0.00,0.00) Sel:board"], m_F.Log());
    }

    [Fact]
    public void A_drag_reports_a_zero_begin_then_the_moves_since_the_last_event_then_ends_and_releases()
    {
        Selecting();
        m_F.Selectable("piece", 0, 0);
        m_F.Touches.Begin(0, GestureFixture.Screen(0, 0));
        m_F.Step();
        m_F.Touches.MoveTo(0, GestureFixture.Screen(1, 0));
        m_F.Step();
        m_F.Touches.MoveTo(0, GestureFixture.Screen(2, 0));
        m_F.Step();
        m_F.Touches.End(0);
        m_F.Step();
        // Each move of 96 pixels is one world unit, so both drag events carry a delta of 1
        // measured from the event before, while begin and end carry zero. The object is released
        // before the touch-end callback is told.
        Assert.Equal(
            ["sel (0.00,0.00) Sel:piece", "dragbegin (0.00,0.00) d(0.00,0.00) Sel:piece", "drag (1.00,0.00) d(1.00,0.00) Sel:piece",
             "drag (2.00,0.00) d(1.00,0.00) Sel:piece", "dragend (2.00,0.00) d(0.00,0.00) Sel:piece", "unsel (2.00,0.00) Sel:piece", "end (2.00,0.00)"],
            m_F.Log());
        // The camera did not move while something was selected.
        Assert.Equal(0f, m_F.X);
    }

    [Fact]
    public void A_touch_start_inside_the_safe_time_or_before_the_press_time_does_not_select()
    {
        Selecting();
        m_F.Selectable("piece", 0, 0);
        G.PressTimeOfSelectingObj = 0.2f;
        // The touch begins and ends within two frames, about 0.033 seconds, well short of the 0.2
        // second press time, so only its end is reported.
        m_F.Touches.Begin(0, GestureFixture.Screen(0, 0)).End(0);
        m_F.Step(2);
        Assert.Equal(["end (0.00,0.00)"], m_F.Log());
        G.PressTimeOfSelectingObj = 0f;
        // With the press time back at zero the object could be selected at once. Resetting the
        // swipe just before the touch puts it inside the safe time, which alone has to prevent
        // that.
        G.ResetSwipe();
        m_F.Touches.Begin(0, GestureFixture.Screen(0, 0));
        m_F.Step();
        Assert.DoesNotContain(m_F.Log(), l => l.StartsWith("sel", StringComparison.Ordinal));
    }

    [Fact]
    public void In_hold_mode_with_rebound_a_second_tap_releases_and_another_object_replaces_within_one_touch_start()
    {
        Selecting(hold: true);
        G.SelectReboundInSelectHoldMode = true;
        m_F.Selectable("a", 0, 0);
        m_F.Selectable("b", 2, 0);
        // A tap queues its begin and end together and steps two frames to deliver them. The five
        // idle frames afterwards keep the next tap clear of the safe time.
        void Tap(float x)
        {
            m_F.Touches.Begin(0, GestureFixture.Screen(x, 0)).End(0);
            m_F.Step(2);
            m_F.Step(5);
        }
        Tap(0);
        Assert.Equal(["sel (0.00,0.00) Sel:a", "end (0.00,0.00)"], m_F.Log());
        Tap(2);
        // Replacing happens at touch start: the old object is released, the new one selected, and
        // only then does the touch end. Both events carry the position of the new touch, not that
        // of the old object.
        Assert.Equal(["unsel (2.00,0.00) Sel:a", "sel (2.00,0.00) Sel:b", "end (2.00,0.00)"], m_F.Log());
        Tap(2);
        // A release by a second tap is decided at touch up, so here the end callback comes before
        // the unselect, the reverse of the order after a drag without hold mode.
        Assert.Equal(["end (2.00,0.00)", "unsel (2.00,0.00) Sel:b"], m_F.Log());
        // Off any selectable object, a tap after the selecting one releases it at touch up.
        Tap(0);
        m_F.Log();
        Tap(5);
        Assert.Equal(["end (5.00,0.00)", "unsel (5.00,0.00) Sel:a"], m_F.Log());
    }

    /// <summary>
    /// Two rows show the double tap in hold mode with rebound. At the first touch end the toggle is
    /// true, so the object is kept and the toggle becomes false; at the next it is false, so the
    /// object is released and the toggle returns to true. If a drag was under way and this is not
    /// the call after its end, the object is kept and the dragging flag cleared.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool, bool, bool, bool> HoldRules => new()
    {
        // hold, rebound, after drag end, dragging, toggle before -> released, toggle after, dragging after
        { false, false, false, false, true, true, true, false },
        { false, true, true, true, false, true, false, true },
        { true, false, false, false, true, false, true, false },
        { true, false, false, true, true, false, true, false },
        { true, false, true, true, true, true, true, true },
        { true, true, false, false, true, false, false, false },
        { true, true, false, false, false, true, true, false },
        { true, true, false, true, false, false, false, false },
        { true, true, true, true, false, true, false, true },
    };

    [Theory]
    [MemberData(nameof(HoldRules))]
    public void The_release_rules_at_a_touch_end(bool hold, bool rebound, bool afterDrag, bool dragging, bool toggle, bool released, bool toggleAfter, bool draggingAfter)
    {
        // The toggle and the dragging flag go in by reference, so each is both an input to the
        // rule and state carried over to the next touch end.
        Assert.Equal(released, SelectionRules.ReleasesAtTouchEnd(hold, rebound, afterDrag, ref toggle, ref dragging));
        Assert.Equal(toggleAfter, toggle);
        // The dragging flag is compared only when the selection is kept; for rows that release,
        // the last column is not checked.
        if (!released) Assert.Equal(draggingAfter, dragging);
    }
}
