/*
 * Checks the scrolling view: dragging, gliding after release, springing back, the wheel, scroll
 * bars and clipping. MakeScroll builds a canvas, a masked viewport and a content, and the tests
 * then drive it with the pointer, or set position and velocity directly, and step the world.
 * Movement is read from the content's anchored position, which is zero at the start of the list. A
 * vertical list goes towards its end as Y grows, a horizontal one as X falls. With the usual
 * length of 1000 in a view of 400 the range is 600.
 */
using System.Numerics;
using Norva.Engine.UI;

namespace Norva.Engine.Tests.UI;

public sealed class ScrollRectTests : UITest
{
    /// <summary>
    /// Sits beside the ScrollRect on the same object and records the drag events, with the button
    /// on begin.
    /// </summary>
    private sealed class DragCounter : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public readonly List<string> Log = new();
        public void OnBeginDrag(PointerEventData e) => Log.Add($"begin {e.button}");
        public void OnDrag(PointerEventData e) => Log.Add("drag");
        public void OnEndDrag(PointerEventData e) => Log.Add("end");
    }

    /// <summary>A 400x400 view at the canvas centre over a content 1000 high (vertical) or wide (horizontal).</summary>
    private static ScrollRect MakeScroll(bool vertical = true, float length = 1000)
    {
        Canvas canvas = MakeCanvas("c");
        Image bg = Make<Image>("scroll", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        ScrollRect sr = bg.gameObject.AddComponent<ScrollRect>();
        RectTransform viewport = MakeRect("viewport", bg.transform, Vector2.Zero, Vector2.Zero);
        // Anchors at opposite corners with a zero size delta make the viewport fill the 400x400
        // background.
        viewport.anchorMin = Vector2.Zero;
        viewport.anchorMax = Vector2.One;
        viewport.gameObject.AddComponent<RectMask2D>();
        RectTransform content = MakeRect("content", viewport, Vector2.Zero, Vector2.Zero);
        if (vertical)
        {
            // Pinned to the viewport's top edge by anchor and pivot, so anchored Y equals the
            // distance scrolled.
            content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
            content.sizeDelta = new Vector2(0, length);
        }
        else
        {
            // Pinned to the left edge instead: scrolling towards the end makes anchored X
            // negative.
            content.anchorMin = new Vector2(0, 0); content.anchorMax = new Vector2(0, 1); content.pivot = new Vector2(0, 0.5f);
            content.sizeDelta = new Vector2(length, 0);
        }
        content.anchoredPosition = Vector2.Zero;
        sr.viewport = viewport;
        sr.content = content;
        sr.horizontal = !vertical;
        sr.vertical = vertical;
        return sr;
    }

    /// <summary>
    /// Presses and moves in equal steps, ending exactly on the target, but doesn't release. The
    /// caller must call Release itself, which lets a test look at the state while the drag is still
    /// held. For example, 0 to 40 in two steps visits 20 and 40.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to, int steps)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
    }

    [Fact]
    public void A_drag_moves_the_content_with_the_pointer_from_where_the_drag_began()
    {
        ScrollRect sr = MakeScroll();
        World.Step();
        Press(Centre());
        MoveTo(Centre(0, 20));   // the drag begins here
        MoveTo(Centre(0, 100));
        // The content moves from the point where the drag began, not from the press: 100 - 20 =
        // 80. This keeps it from jumping by the threshold distance.
        Assert.Equal(80, sr.content!.anchoredPosition.Y, 3);
        Assert.Equal(0, sr.content.anchoredPosition.X);
        Assert.True(sr.isDragging);
    }

    [Fact]
    public void After_a_fast_release_the_content_glides_on_slows_down_and_stops_inside_the_ends()
    {
        // Long enough that the glide can't reach the end, so the slowing measured below comes from
        // deceleration alone.
        ScrollRect sr = MakeScroll(length: 100000);
        World.Step();
        Drag(Centre(0, -150), Centre(0, 150), 3);
        Release(Centre(0, 150));
        float atRelease = sr.content!.anchoredPosition.Y;
        Assert.True(sr.velocity.Y > 100, $"speed {sr.velocity.Y}");
        var positions = new List<float>();
        for (int i = 0; i < 80; i++) { World.Step(); positions.Add(sr.content.anchoredPosition.Y); }
        Assert.True(positions[0] > atRelease);
        // Distances covered between neighbouring frames. None may be negative, which would be a
        // glide turning back; only the first pair must strictly shrink, since later ones are zero
        // after the stop.
        var steps = positions.Zip(positions.Skip(1), (a, b) => b - a).ToList();
        Assert.All(steps, s => Assert.True(s >= 0));
        Assert.True(steps[1] < steps[0]);
        // Expects exactly zero, so a tiny leftover speed that fades without end would fail here.
        Assert.Equal(Vector2.Zero, sr.velocity);
    }

    [Fact]
    public void A_press_catches_a_gliding_content_and_stop_movement_ends_a_glide()
    {
        ScrollRect sr = MakeScroll(length: 100000);
        World.Step();
        sr.velocity = new Vector2(0, 500);
        World.Step();
        Assert.True(sr.velocity.Y > 0);
        // The press alone has to stop the glide, before any move or drag.
        Press(Centre());
        Assert.Equal(Vector2.Zero, sr.velocity);
        Release(Centre());
        sr.velocity = new Vector2(0, 500);
        sr.StopMovement();
        float y = sr.content!.anchoredPosition.Y;
        World.Step();
        Assert.Equal(y, sr.content.anchoredPosition.Y);
    }

    [Theory]
    [InlineData(ScrollRect.MovementType.Elastic)]
    [InlineData(ScrollRect.MovementType.Clamped)]
    public void Pulled_past_the_start_the_content_comes_back(ScrollRect.MovementType mode)
    {
        ScrollRect sr = MakeScroll();
        sr.movementType = mode;
        World.Step();
        // Four steps of 50 px downwards, away from the list's range. The first one only begins the
        // drag, which leaves 150 px of pull and explains the lower bound of -150 below.
        Drag(Centre(0, 100), Centre(0, -100), 4);
        float pulled = sr.content!.anchoredPosition.Y;
        if (mode == ScrollRect.MovementType.Elastic)
        {
            // It follows the pointer less and less: 200 pulled gives less than 200 moved.
            Assert.InRange(pulled, -150f, -1f);
        }
        else Assert.Equal(0, pulled, 3);
        Release(Centre(0, -100));
        World.Step(20);
        Assert.Equal(0, sr.content.anchoredPosition.Y, 1);
    }

    // A spring time that is not a positive number must not turn the content's place into NaN.
    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(-1f)]
    public void An_odd_elasticity_still_brings_a_pulled_content_back(float elasticity)
    {
        ScrollRect sr = MakeScroll();
        sr.elasticity = elasticity;
        // The value read back must already be usable, whatever was assigned; the steps below then
        // check that the spring works with it.
        Assert.True(float.IsFinite(sr.elasticity) && sr.elasticity >= 0, $"elasticity {sr.elasticity}");
        World.Step();
        // Places the content 100 px past its start without a drag, so only the spring can bring it
        // back.
        sr.content!.anchoredPosition = new Vector2(0, -100);
        World.Step(40);
        Assert.Equal(0, sr.content.anchoredPosition.Y, 1);
    }

    // A deceleration read from a file skips the setter: out of range it must still slow the glide, not make it NaN.
    [Fact]
    public void A_deceleration_outside_zero_to_one_from_a_file_still_ends_the_glide()
    {
        ScrollRect sr = MakeScroll();
        // Finds the private field by its name as a string. If the field is renamed, GetField
        // returns null and the test fails with a null reference and not with a failed assertion.
        typeof(ScrollRect).GetField("m_DecelerationRate", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .SetValue(sr, -0.5f);
        World.Step();
        sr.velocity = new Vector2(0, 500);
        World.Step(40);
        Assert.True(float.IsFinite(sr.content!.anchoredPosition.Y), $"at {sr.content.anchoredPosition.Y}");
        Assert.Equal(Vector2.Zero, sr.velocity);
    }

    /// <summary>
    /// A content of 300 in a view of 400 has no range to scroll, so an upward drag that would move
    /// a longer list must leave it at the start.
    /// </summary>
    [Fact]
    public void A_content_shorter_than_the_view_cannot_leave_its_start()
    {
        ScrollRect sr = MakeScroll(length: 300);
        sr.movementType = ScrollRect.MovementType.Clamped;
        World.Step();
        Drag(Centre(0, -100), Centre(0, 100), 4);
        Assert.Equal(0, sr.content!.anchoredPosition.Y, 3);
    }

    [Theory]
    [InlineData(true, 0.1f, -30f)]   // wheel up on a list at its middle: earlier items come into view
    [InlineData(true, -0.2f, 60f)]
    [InlineData(false, 0.1f, 30f)]   // a sideways list turns the wheel into left and right
    [InlineData(false, -0.1f, -30f)]
    public void The_wheel_moves_the_content_by_the_sensitivity_per_notch(bool vertical, float wheel, float moved)
    {
        ScrollRect sr = MakeScroll(vertical);
        sr.scrollSensitivity = 30;
        // Takes the ends out of play, so the distance moved is the wheel's alone.
        sr.movementType = ScrollRect.MovementType.Unrestricted;
        // Halfway through the range of 600. On the horizontal axis the same place has a negative
        // X.
        Vector2 start = vertical ? new Vector2(0, 300) : new Vector2(-300, 0);
        sr.content!.anchoredPosition = start;
        // The pointer has to be over the view for the wheel to reach it.
        MoveTo(Centre());
        // A delta of 0.1 counts as one notch: at sensitivity 30 it moves the content 30, and -0.2
        // moves it 60 the other way. Only Y is set, so the sideways list must turn it into X by
        // itself.
        Input.State.ScrollDelta = new Vector2(0, wheel);
        World.Step();
        Vector2 d = sr.content.anchoredPosition - start;
        Assert.Equal(moved, vertical ? d.Y : d.X, 3);
        Assert.Equal(0, vertical ? d.X : d.Y);
    }

    [Fact]
    public void The_scroll_bar_shows_the_share_in_view_and_its_drag_moves_the_content()
    {
        ScrollRect sr = MakeScroll();
        Canvas canvas = sr.GetComponentInParent<Canvas>()!;
        Image track = Make<Image>("track", canvas.transform, new Vector2(250, 0), new Vector2(20, 400));
        RectTransform handle = MakeRect("handle", track.transform, Vector2.Zero, Vector2.Zero);
        handle.gameObject.AddComponent<Image>();
        Scrollbar bar = track.gameObject.AddComponent<Scrollbar>();
        bar.handleRect = handle;
        bar.direction = Scrollbar.Direction.BottomToTop;
        sr.verticalScrollbar = bar;
        World.Step();
        // The share in view is 400 / 1000 = 0.4. At value 1 the handle takes the top of the track,
        // with its anchors from 0.6 to 1.
        Assert.Equal(0.4f, bar.size, 3);
        Assert.Equal(1f, bar.value, 3);              // at the top
        Assert.Equal(1f, handle.anchorMax.Y, 3);
        Assert.Equal(0.6f, handle.anchorMin.Y, 3);

        sr.content!.anchoredPosition = new Vector2(0, 600);
        World.Step();
        Assert.Equal(0f, bar.value, 3);               // at the bottom

        bar.value = 0.5f;
        // Read without a step in between: setting the value must move the content at once. Half of
        // the range of 600 is 300.
        Assert.Equal(300, sr.content.anchoredPosition.Y, 2);

        // Grabbed at its centre and dragged to the track's middle, the handle sets the value there.
        bar.value = 1f;
        World.Step();
        // At value 1 the handle, 160 px high, spans 40 to 200 on the track, so 120 is its centre.
        // It can travel 400 - 160 = 240 px, and dragging it down by 120 gives 0.5. The step that
        // begins the drag has to count too, or the value would end too high.
        Drag(Centre(250, 120), Centre(250, 0), 4);
        Release(Centre(250, 0));
        Assert.Equal(0.5f, bar.value, 2);
        Assert.Equal(300, sr.content.anchoredPosition.Y, 1);
    }

    /// <summary>
    /// A content of 300 fits the view of 400, so only the permanent bar stays; at 1000 the hiding
    /// bar has to show. The step is where the visibility gets applied.
    /// </summary>
    [Theory]
    [InlineData(ScrollRect.ScrollbarVisibility.Permanent, 300, true)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, 300, false)]
    [InlineData(ScrollRect.ScrollbarVisibility.AutoHide, 1000, true)]
    public void An_auto_hiding_bar_shows_only_while_the_content_is_longer_than_the_view(ScrollRect.ScrollbarVisibility mode, float length, bool shown)
    {
        ScrollRect sr = MakeScroll(length: length);
        Image track = Make<Image>("track", sr.transform, new Vector2(190, 0), new Vector2(20, 400));
        Scrollbar bar = track.gameObject.AddComponent<Scrollbar>();
        sr.verticalScrollbar = bar;
        sr.verticalScrollbarVisibility = mode;
        World.Step();
        Assert.Equal(shown, bar.gameObject.activeSelf);
    }

    /// <summary>
    /// The move to 20 raises both begin and the first drag, and the move to 40 the second, so two
    /// steps log two drags. The content moves 40 - 20 = 20, which shows that the counters don't
    /// take the events away from the ScrollRect.
    /// </summary>
    [Fact]
    public void Drag_events_reach_every_handler_on_the_object_and_carry_the_left_button()
    {
        ScrollRect sr = MakeScroll();
        DragCounter a = sr.gameObject.AddComponent<DragCounter>();
        DragCounter b = sr.gameObject.AddComponent<DragCounter>();
        World.Step();
        Drag(Centre(), Centre(0, 40), 2);
        Assert.Equal(20, sr.content!.anchoredPosition.Y, 3);
        Release(Centre(0, 40));
        Assert.Equal(["begin Left", "drag", "drag", "end"], a.Log);
        Assert.Equal(a.Log, b.Log);
    }

    /// <summary>
    /// The content's centre lies 500 below the view's top edge, at -300 from the view's centre, so
    /// an item 50 above it covers -300 to -200. Scrolling by 400 brings its centre from -250 to
    /// 150, inside the view.
    /// </summary>
    [Fact]
    public void Items_outside_the_viewport_are_neither_drawn_over_the_edge_nor_hit()
    {
        ScrollRect sr = MakeScroll();
        // Just below the view's bottom edge (-200 from its centre).
        Image item = Make<Image>("item", sr.content!, new Vector2(0, 50), new Vector2(100, 100));
        World.Step();
        Assert.NotEqual(item.gameObject, TopHit(Centre(0, -250)));
        sr.content!.anchoredPosition = new Vector2(0, 400);
        World.Step();
        Assert.Equal(item.gameObject, TopHit(Centre(0, 150)));
    }
}
