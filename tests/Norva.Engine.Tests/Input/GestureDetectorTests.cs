/*
 * Feeds touches to a gesture detector and checks which events it raises, in what order and with
 * what data, how it picks objects and how long its gesture records stay unchanged. The constructor
 * builds a headless world with a step of 0.1 seconds, a camera, and a detector whose events all go
 * into one log. Tests queue touch changes on the scripted source and call Frame, which returns the
 * lines of a single step. The tests on borrowed records add a detector of their own, and the last
 * test queries 2D physics directly.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests;

public sealed class GestureDetectorTests : IDisposable
{
    private readonly ScriptedTouchSource m_Touches = new();
    private readonly World m_World;
    private readonly GestureDetector m_Detector;
    private readonly List<string> m_Log = new();

    public GestureDetectorTests()
    {
        Debug.WriteToConsole = false;
        m_World = World.CreateHeadless(m_Touches, 0.1f);
        // A camera whose world units are screen pixels.
        var cam = new GameObject("cam").AddComponent<Camera>();
        // Half of 960 pixels, so one unit is one pixel; centring on (270, 480) then puts the world
        // origin at the screen's lower left corner.
        cam.orthographicSize = 480;
        cam.transform.position = new Vector3(270, 480, -10);
        m_Detector = new GameObject("touch").AddComponent<GestureDetector>();
        m_Detector.pickCamera = cam;
        // One handler for each type, all writing to the same list, so the log shows the order
        // across types and not just within one.
        foreach (GestureType type in Enum.GetValues<GestureType>())
            m_Detector.Subscribe(type, g => m_Log.Add(Line(g)));
    }

    public void Dispose()
    {
        m_World.Dispose();
        Debug.WriteToConsole = true;
    }

    /// <summary>
    /// Positions are rounded to whole numbers and written in the invariant culture, so the expected
    /// strings do not depend on the machine. The distance is added for two fingers and a name if an
    /// object was picked, as in "Pinch 2 (200,100) d=200".
    /// </summary>
    private static string Line(Gesture g)
    {
        string s = FormattableString.Invariant($"{g.type} {g.touchCount} ({g.position.X:0},{g.position.Y:0})");
        if (g.touchCount == 2) s += FormattableString.Invariant($" d={g.twoFingerDistance:0}");
        if (g.pickedObject != null) s += " on " + g.pickedObject.name;
        return s;
    }

    private string[] Frame()
    {
        // Emptied first, so the result covers this one step. A test that needs several steps in
        // one list clears and steps by hand.
        m_Log.Clear();
        m_World.Step();
        return m_Log.ToArray();
    }

    private static void Box(string name, Vector2 at)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(at, 0);
        // 40 a side, so a box at (100, 100) covers 80 to 120 on both axes.
        go.AddComponent<BoxCollider2D>().size = new Vector2(40, 40);
    }

    // A raycast target of that side, centred on a screen canvas.
    private static RectTransform Button(float side)
    {
        var canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        var button = (RectTransform)GameObject.CreateWithRectTransform("button").transform;
        button.SetParent(canvas.transform, false);
        button.sizeDelta = new Vector2(side, side);
        button.gameObject.AddComponent<Image>();
        return button;
    }

    /// <summary>
    /// The object picked at the press stays with the gesture: at (130, 100) the finger is already
    /// off the box, which ends at 120, yet the lines still say "on piece".
    /// </summary>
    [Fact]
    public void A_drag_on_a_picked_object_moves_before_it_lifts_and_lifts_as_drag_end_swipe_end_touch_up()
    {
        Box("piece", new Vector2(100, 100));
        m_Touches.Begin(0, new Vector2(100, 100));
        Assert.Equal(["TouchStart 1 (100,100) on piece", "TouchDown 1 (100,100) on piece"], Frame());
        m_Touches.MoveTo(0, new Vector2(103, 100));
        // Under the threshold: held only.
        Assert.Equal(["TouchDown 1 (103,100) on piece"], Frame());
        // 30 pixels from the press pass the threshold that 3 did not. The two start events carry
        // the press point (100, 100), while the swipe and the drag carry the current one.
        m_Touches.MoveTo(0, new Vector2(130, 100));
        Assert.Equal(
            ["SwipeStart 1 (100,100) on piece", "DragStart 1 (100,100) on piece", "Swipe 1 (130,100) on piece", "Drag 1 (130,100) on piece", "TouchDown 1 (130,100) on piece"],
            Frame());
        // Move and lift are queued together. The detector has to report the move in full before
        // the lift, so the log is collected over two steps without clearing between them.
        m_Touches.MoveTo(0, new Vector2(140, 90)).End(0);
        m_Log.Clear();
        m_World.Step();
        m_World.Step();
        Assert.Equal(
            ["Swipe 1 (140,90) on piece", "Drag 1 (140,90) on piece", "TouchDown 1 (140,90) on piece",
             "DragEnd 1 (140,90) on piece", "SwipeEnd 1 (140,90) on piece", "TouchUp 1 (140,90) on piece"],
            m_Log);
        Assert.Empty(Frame());
        // Once the lift has been reported, there is no current gesture left to read.
        Assert.Null(m_Detector.current);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_swipes_before_the_lift()
    {
        var mouse = new MouseTouchSource();
        // This test needs a mouse source, so the first world is ended before another is made. The
        // class's Dispose calls this again afterwards, so a second call has to be harmless.
        m_World.Dispose();
        using World world = World.CreateHeadless(mouse, 0.1f);
        var detector = new GameObject("touch").AddComponent<GestureDetector>();
        var seen = new List<string>();
        foreach (GestureType type in Enum.GetValues<GestureType>())
            detector.Subscribe(type, g => seen.Add(Line(g)));
        // All three arrive with no frame between them. The press point and the movement both have
        // to survive until the detector reads them, or the swipe from (10, 10) to (60, 10) would
        // be lost.
        mouse.Press(new Vector2(10, 10), false);
        mouse.Move(new Vector2(60, 10));
        mouse.Release(new Vector2(60, 10));
        world.Step();
        world.Step();
        // No drag events here, unlike on a picked object: this world has no camera to pick with.
        Assert.Equal(["TouchStart 1 (10,10)", "TouchDown 1 (10,10)", "SwipeStart 1 (10,10)", "Swipe 1 (60,10)", "SwipeEnd 1 (60,10)", "TouchUp 1 (60,10)"], seen);
    }

    [Fact]
    public void Two_fingers_report_their_midpoint_and_distance_and_pinch_on_a_change_of_distance()
    {
        // The position is the midpoint, (100 + 200) / 2 = 150, and d is the gap between the
        // fingers.
        m_Touches.Begin(0, new Vector2(100, 100)).Begin(1, new Vector2(200, 100));
        Assert.Equal(["TouchStart 2 (150,100) d=100", "TouchStart2Fingers 2 (150,100) d=100", "TouchDown2Fingers 2 (150,100) d=100"], Frame());
        // The gap grows from 100 to 200: Pinch is raised for the change and PinchOut for its
        // direction.
        m_Touches.MoveTo(1, new Vector2(300, 100));
        Assert.Equal(["TouchDown2Fingers 2 (200,100) d=200", "Pinch 2 (200,100) d=200", "PinchOut 2 (200,100) d=200"], Frame());
        Assert.Equal(100f, m_Detector.current!.twoFingerDistance - 100f);
        // Fingers at 150 and 300 have their midpoint at 225 and a gap of 150, down from 200, so
        // the last line is a PinchIn.
        m_Touches.MoveTo(0, new Vector2(150, 100));
        string[] closer = Frame();
        Assert.Equal("PinchIn 2 (225,100) d=150", closer[^1]);
        // Resting: held every frame, no pinch.
        Assert.Equal(["TouchDown2Fingers 2 (225,100) d=150"], Frame());
        // Both lift in the same frame and give one two-finger end, with no event for either finger
        // by itself.
        m_Touches.End(0).End(1);
        Assert.Equal(["TouchUp2Fingers 2 (225,100) d=150"], Frame());
        m_Touches.Begin(0, new Vector2(1, 1)).Begin(1, new Vector2(3, 1));
        Frame();
        // One cancelled finger ends the gesture of the pair, reported at its last midpoint, (1 +
        // 3) / 2 = 2.
        m_Touches.Cancel(1);
        Assert.Equal(["Cancel2Fingers 2 (2,1) d=2"], Frame());
        // The finger left behind is silent until it lifts.
        Assert.Empty(Frame());
        m_Touches.End(0);
        Assert.Empty(Frame());
    }

    [Fact]
    public void A_second_finger_ends_the_one_finger_gesture_and_starts_a_two_finger_one()
    {
        m_Touches.Begin(0, new Vector2(100, 100));
        // Lets the one-finger gesture start and be logged, so that the next frame shows the
        // change-over alone.
        Frame();
        m_Touches.Begin(1, new Vector2(100, 200));
        // The old gesture gets its TouchUp before the new one starts, so a handler sees the first
        // closed before the second opens.
        Assert.Equal(["TouchUp 1 (100,100)", "TouchStart 2 (100,150) d=100", "TouchStart2Fingers 2 (100,150) d=100", "TouchDown2Fingers 2 (100,150) d=100"], Frame());
    }

    [Fact]
    public void Switched_off_it_is_silent_and_a_finger_down_at_switch_on_stays_silent_until_lifted()
    {
        m_Detector.enable = false;
        m_Touches.Begin(0, new Vector2(10, 10));
        Assert.Empty(Frame());
        m_Detector.enable = true;
        // 70 pixels is far past the swipe threshold, so silence here shows that the finger is
        // being ignored, not merely held still.
        m_Touches.MoveTo(0, new Vector2(80, 10));
        Assert.Empty(Frame());
        m_Touches.End(0);
        Assert.Empty(Frame());
        m_Touches.Begin(0, new Vector2(10, 10));
        // A fresh press is heard again; its two lines are TouchStart and TouchDown.
        Assert.Equal(2, Frame().Length);
        // Off in the middle of a gesture: no end is raised, then or when it lifts.
        m_Detector.enable = false;
        m_Touches.End(0);
        Assert.Empty(Frame());
        Assert.True(m_Detector.enable is false);
    }

    [Fact]
    public void A_throwing_handler_is_logged_and_the_others_run_over_a_snapshot()
    {
        var errors = new List<string>();
        LogCallback listen = (text, _, type) => { if (type == LogType.Exception) errors.Add(text); };
        // The event is static, so the finally block has to detach this listener, or it would go on
        // collecting after the test.
        Debug.LogMessageReceived += listen;
        try
        {
            var order = new List<string>();
            Action<Gesture> late = _ => order.Add("late");
            // Changes the subscriptions while they are being called, then throws. The round in
            // progress uses the list as it stood: "late" still runs though just removed, "added"
            // does not, and the exception does not stop the round.
            m_Detector.Subscribe(GestureType.TouchStart, _ =>
            {
                order.Add("first");
                m_Detector.Unsubscribe(GestureType.TouchStart, late);
                m_Detector.Subscribe(GestureType.TouchStart, _ => order.Add("added"));
                throw new InvalidOperationException("handler broke");
            });
            m_Detector.Subscribe(GestureType.TouchStart, late);
            m_Touches.Begin(0, new Vector2(5, 5));
            m_World.Step();
            Assert.Equal(["first", "late"], order);
            Assert.Contains(errors, e => e.Contains("handler broke"));
        }
        finally { Debug.LogMessageReceived -= listen; }
    }

    [Fact]
    public void A_touch_over_ui_is_reported_each_frame_and_its_lift_off_the_ui_still_raises_ui_touch_up()
    {
        RectTransform button = Button(100);
        Vector2 centre = button.GetScreenRect().center;
        m_Touches.Begin(0, centre);
        Assert.Contains(Frame(), l => l.StartsWith("UIElementTouchCover", StringComparison.Ordinal));
        Gesture first = m_Detector.current!;
        Assert.Same(button.gameObject, first.pickedUIElement);
        string[] still = Frame();
        Assert.Equal(2, still.Length);
        // A still finger is reported with the same record, its time brought up to date.
        Assert.Same(first, m_Detector.current);
        // Time counts from the landing: 0 in that frame and 0.1 one step later.
        Assert.Equal(0.1f, first.actionTime, 4);
        // Off the button but still down: the cover events stop, and the new position gets a new
        // record.
        m_Touches.MoveTo(0, new Vector2(5, 5));
        Assert.DoesNotContain(Frame(), l => l.StartsWith("UIElementTouchCover", StringComparison.Ordinal));
        Assert.NotSame(first, m_Detector.current);
        m_Touches.End(0);
        // The finger lifts at (5, 5), away from the button, so this event cannot depend on what
        // lies under the lift.
        Assert.Equal("UIElementTouchUp 1 (5,5)", Frame()[^1]);
    }

    // How the handlers of one event type subscribe on a detector of their own: b a borrowing handler, k a keeping one,
    // -k / -b the last subscription of that handler ended, kb one handler subscribed both ways.
    [Theory]
    [InlineData(GestureType.UIElementTouchCover, "b", true)]
    [InlineData(GestureType.UIElementTouchCover, "b b2", true)]
    [InlineData(GestureType.UIElementTouchCover, "b k", false)]
    [InlineData(GestureType.UIElementTouchCover, "b k -k", true)]
    [InlineData(GestureType.UIElementTouchCover, "kb", false)]
    [InlineData(GestureType.UIElementTouchCover, "kb -b", false)]
    [InlineData(GestureType.Swipe, "b", true)]
    [InlineData(GestureType.Swipe, "b k", false)]
    public void A_record_is_refilled_only_while_every_handler_of_its_type_borrows_and_a_kept_one_never_changes(GestureType type, string mix, bool refilled)
    {
        // Half a side is 100, so moves of up to 40 from the centre stay on the button and the
        // cover events go on.
        RectTransform button = Button(200);
        // The fixture's detector has a keeping handler for each type, so it could not show the
        // borrowing cases; on this one only the mix counts.
        var detector = new GameObject("own").AddComponent<GestureDetector>();
        var seen = new List<(Gesture Record, Vector2 Position)>();
        var kept = new List<Gesture>();
        // The position is copied during the call, so it can be compared with what the record shows
        // later. The borrower also stores what Keep returns, which has to outlast any refilling.
        Action<Gesture> borrower = g => { seen.Add((g, g.position)); kept.Add(detector.Keep(g)); }, other = g => seen.Add((g, g.position));
        Action<Gesture> keeper = g => { };
        // Steps apply from left to right. In "kb -b" one handler subscribes as keeping, then as
        // borrowing; unsubscribing ends the later one, so the keeping one remains and records are
        // not refilled.
        foreach (string step in mix.Split(' '))
        {
            switch (step)
            {
                case "b": detector.SubscribeBorrowing(type, borrower); break;
                case "b2": detector.SubscribeBorrowing(type, other); break;
                case "k": detector.Subscribe(type, keeper); break;
                case "-k": detector.Unsubscribe(type, keeper); break;
                case "kb": detector.Subscribe(type, borrower); detector.SubscribeBorrowing(type, borrower); break;
                case "-b": detector.Unsubscribe(type, borrower); break;
            }
        }
        Vector2 centre = button.GetScreenRect().center;
        m_Touches.Begin(0, centre);
        m_World.Step();
        // One move per step, so each frame raises its event at a new position: the centre plus 10,
        // 20, 30 and 40.
        for (int i = 1; i <= 4; i++)
        {
            m_Touches.MoveTo(0, centre + new Vector2(10 * i, 0));
            m_World.Step();
        }

        // The moves' records (a two-handler mix hears each twice); each handler saw the frame's own position.
        List<(Gesture Record, Vector2 Position)> moves = seen.Where(s => s.Position != centre).ToList();
        Assert.Equal(Enumerable.Range(1, 4).Select(i => centre.X + 10 * i), moves.Select(s => s.Position.X).Distinct());
        // The landing was left out by the copied position, as a refilled record's own position
        // would by now show a later move. One record over four moves means reuse; four mean a new
        // one for each.
        int records = moves.Select(s => s.Record).Distinct().Count();
        if (refilled)
            Assert.Equal(1, records);
        else
        {
            Assert.Equal(4, records);
            // What a keeper holds still shows what it was raised with.
            Assert.All(moves, s => Assert.Equal(s.Position, s.Record.position));
        }
        // What a borrower keeps is a record per move, still showing its move.
        List<Gesture> keptMoves = kept.Where(k => k.position != centre).ToList();
        // This reads the kept records' own positions. Had Keep handed back a record that is
        // refilled, they would all show the last move.
        Assert.Equal(Enumerable.Range(1, 4).Select(i => centre.X + 10 * i), keptMoves.Select(k => k.position.X).Distinct());
        Assert.Equal(4, keptMoves.Distinct().Count());
        m_Touches.End(0);
        m_World.Step();
    }

    [Fact]
    public void What_a_borrower_keeps_of_a_resting_touch_is_one_record_brought_up_to_date_until_the_touch_moves()
    {
        RectTransform button = Button(200);
        var detector = new GameObject("own").AddComponent<GestureDetector>();
        var kept = new List<Gesture>();
        detector.SubscribeBorrowing(GestureType.UIElementTouchCover, g => kept.Add(detector.Keep(g)));
        Vector2 centre = button.GetScreenRect().center;
        // Six steps follow, each adding one entry to the list: landing (0), first move (1), two at
        // rest (2 and 3), second move (4), one at rest (5).
        m_Touches.Begin(0, centre);
        m_World.Step();
        m_Touches.MoveTo(0, centre + new Vector2(10, 0));
        m_World.Step();
        m_World.Step();
        m_World.Step();
        // Taken as a number now, to compare with the record after the touch has moved on. The
        // times of the first four frames are 0, 0.1, 0.2 and 0.3.
        float rested = kept[^1].actionTime;
        m_Touches.MoveTo(0, centre + new Vector2(20, 0));
        m_World.Step();
        m_World.Step();

        // The landing's record, the first move's kept three frames, the second move's kept two.
        Assert.Equal(3, kept.Distinct().Count());
        Assert.Same(kept[1], kept[3]);
        Assert.Same(kept[4], kept[5]);
        Assert.Equal(0.3f, rested, 4);
        // The first move's record stays as it was once the touch moved on.
        Assert.Equal((centre.X + 10, 0.3f), (kept[1].position.X, kept[1].actionTime));
        // The sixth frame is 0.5 after the landing. Its delta is zero because the finger rested,
        // although the record was made for a move.
        Assert.Equal((centre.X + 20, 0.5f, Vector2.Zero), (kept[5].position.X, kept[5].actionTime, kept[5].deltaPosition));
        m_Touches.End(0);
        m_World.Step();
    }

    [Fact]
    public void Picking_prefers_2d_colliders_then_3d_and_sees_nothing_without_a_camera()
    {
        var cube = new GameObject("cube");
        cube.transform.position = new Vector3(300, 300, 0);
        cube.AddComponent<BoxCollider>().size = new Vector3(50, 50, 50);
        // With no 2D collider at the point, the 3D one is found; once the flat box shares the
        // spot, it wins.
        Assert.Same(cube, m_Detector.PickObject(new Vector2(300, 300)));
        Box("flat", new Vector2(300, 300));
        Assert.Equal("flat", m_Detector.PickObject(new Vector2(300, 300))!.name);
        // (10, 900) misses both objects, which lie within 275 to 325 on each axis.
        Assert.Null(m_Detector.PickObject(new Vector2(10, 900)));
        m_Detector.pickCamera = null;
        Assert.Null(m_Detector.PickObject(new Vector2(300, 300)));
    }

    /// <summary>
    /// The far object is made first, so the order of the result comes from distance, not from
    /// creation. At x = 0.2 the ray passes through both shapes: the circle of radius 1 around 0 and
    /// the box around 0.5.
    /// </summary>
    [Fact]
    public void A_3d_ray_meets_2d_colliders_at_their_own_depth_nearest_first()
    {
        var far = new GameObject("far");
        far.transform.position = new Vector3(0, 0, 5);
        far.AddComponent<CircleCollider2D>().radius = 1;
        var near = new GameObject("near");
        near.transform.position = new Vector3(0.5f, 0, 1);
        near.AddComponent<BoxCollider2D>();
        RaycastHit2D[] hits = Physics2D.GetRayIntersectionAll(new Ray(new Vector3(0.2f, 0, -1), Vector3.UnitZ));
        Assert.Equal(["near", "far"], hits.Select(h => h.collider!.name));
        // Measured along the ray from z = -1 to the colliders' planes at z = 1 and z = 5.
        Assert.Equal([2f, 6f], hits.Select(h => h.distance));
        // Behind the origin is not crossed.
        Assert.Empty(Physics2D.GetRayIntersectionAll(new Ray(new Vector3(0.2f, 0, 10), Vector3.UnitZ)));
    }
}
