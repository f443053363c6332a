/*
 * Checks how the list view picks the item nearest to its snap point, moves the content until the
 * item's pivot meets the viewport's, and reports both, for plain lists and for page views with
 * dots. Snapping makes a fixture with the pivots set; a test then calls Init and steps the world,
 * where the first frame places the items and later ones find the nearest and move. Progress is
 * read from SnapData, the callbacks and Scrolled. PageView builds on Snapping with three pages,
 * which the mouse helpers drag.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Widgets;

public sealed class ListViewSnapTests : FrameworkTest
{
    /// <summary>
    /// The middle of the 540x960 screen and of the fixture's scroll view, so presses near it land
    /// on the list.
    /// </summary>
    private static readonly Vector2 s_Centre = new(270, 480);

    /// <summary>
    /// With frames of 1/60 second, waits of 120 and 150 steps are 2 and 2.5 seconds, and the way
    /// covered in a frame is the speed divided by 60.
    /// </summary>
    public ListViewSnapTests() : base(1f / 60f) { }

    private void Press(Vector2 p) => ListViewFixture.Press(World, p);
    private void MoveTo(Vector2 p) => ListViewFixture.MoveTo(World, p);
    private void Release(Vector2 p) => ListViewFixture.Release(World, p);

    /// <summary>
    /// Pivots run from (0, 0) at the bottom left to (1, 1) at the top right, so (0, 1) for both
    /// brings an item's top to the viewport's top and (0.5, 0.5) brings the centres together.
    /// </summary>
    private static ListViewFixture Snapping(Vector2 viewPivot, Vector2 itemPivot, ListItemArrangeType arrange = ListItemArrangeType.TopToBottom)
    {
        var f = new ListViewFixture(arrange);
        f.List.ItemSnapEnable = true;
        f.List.ViewPortSnapPivot = viewPivot;
        f.List.ItemSnapPivot = itemPivot;
        return f;
    }

    [Theory]
    [InlineData(130f, 3)]   // centre at 380: item 3 (350) is nearer than item 4 (450)
    [InlineData(150f, 3)]   // centre at 400: equally near items 3 and 4 keep the earlier one
    [InlineData(170f, 4)]
    public void The_item_whose_centre_is_nearest_the_viewport_centre_is_the_nearest(float scrolled, int nearest)
    {
        ListViewFixture f = Snapping(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        var told = new List<int>();
        f.List.OnListViewSnapNearestChanged = item => told.Add(item.ItemIndex);
        f.Init(100);
        World.Step();
        f.Scrolled = scrolled;
        World.Step();
        Assert.Equal(nearest, f.List.CurSnapNearestItemIndex);
        // Earlier entries can stem from the unscrolled start, so only the last one counts.
        Assert.Equal(nearest, told[^1]);
        World.Step(120);
        // The centre of item n is at n * 100 + 50 and the viewport's at scrolled + 250, so they
        // meet at n * 100 - 200, which is 100 for item 3.
        Assert.Equal(nearest * 100 - 200, f.Scrolled, 1);
        Assert.Equal(SnapStatus.SnapMoveFinish, f.List.SnapData.mSnapStatus);
    }

    [Fact]
    public void A_content_shorter_than_the_viewport_never_snaps()
    {
        ListViewFixture f = Snapping(new Vector2(0, 1), new Vector2(0, 1));
        // Three items make 300, less than the 500 of the viewport. The loop looks at the status in
        // every frame, because a snap that came and went would not show at the end.
        f.Init(3);
        for (int i = 0; i < 30; i++)
        {
            World.Step();
            Assert.Equal(SnapStatus.NoTargetSet, f.List.SnapData.mSnapStatus);
        }
    }

    [Fact]
    public void A_fast_fling_snaps_only_once_slowed_down_and_lands_an_item_s_top_on_the_viewport_s_top()
    {
        ListViewFixture f = Snapping(new Vector2(0, 1), new Vector2(0, 1));
        f.Init(1000);
        World.Step();
        f.Scroll.velocity = new Vector2(0, 2000);
        bool snappedWhileFast = false;
        for (int i = 0; i < 300; i++)
        {
            // The speed is sampled before and after the step, so the one frame in which the fling
            // drops through 145 does not count as a snap at speed.
            float speed = MathF.Abs(f.Scroll.velocity.Y);
            World.Step();
            if (speed > 145 && f.List.SnapData.mSnapStatus == SnapStatus.SnapMoving && f.Scroll.velocity.Y > 145) snappedWhileFast = true;
        }
        Assert.False(snappedWhileFast);
        Assert.Equal(SnapStatus.SnapMoveFinish, f.List.SnapData.mSnapStatus);
        Assert.True(f.Scrolled > 500);
        // Item tops lie at multiples of 100, so a remainder of 0 puts one on the viewport's top
        // edge.
        Assert.Equal(0, f.Scrolled % 100, 1);
    }

    [Fact]
    public void A_content_pulled_past_its_start_does_not_snap_until_it_is_back_within_3()
    {
        ListViewFixture f = Snapping(new Vector2(0, 1), new Vector2(0, 1));
        f.Init(100);
        World.Step();
        // Places the content 40 before its start, from where the spring has to bring it back
        // before a target may be set.
        f.Scrolled = -40;
        World.Step();
        Assert.Equal(SnapStatus.NoTargetSet, f.List.SnapData.mSnapStatus);
        World.Step(120);
        Assert.InRange(f.Scrolled, -3f, 3f);   // the spring and the snap both act on the last few units
    }

    [Fact]
    public void A_snap_ordered_beyond_the_end_travels_at_3400_through_interim_items_and_finishes_once_on_the_last()
    {
        ListViewFixture f = Snapping(Vector2.Zero, Vector2.Zero);   // bottoms meet
        var finished = new List<int>();
        f.List.OnListViewSnapItemFinished = item => finished.Add(item.ItemIndex);
        f.Init(50);
        World.Step();
        // The index is held to the last item, 49. With -1 as the second argument the snap moves at
        // 3400 a second, which is about 56.67 in a frame.
        f.List.SetSnapTargetItemIndex(1000, -1);
        Assert.Equal(49, f.List.SnapData.mSnapTargetIndex);
        var steps = new List<float>();
        for (int i = 0; i < 200; i++)
        {
            float before = f.Scrolled;
            World.Step();
            steps.Add(f.Scrolled - before);
        }
        Assert.Equal(3400f / 60, steps.Max(), 1);
        // Asks for at least one frame at full speed, more strictly than the rounded maximum above
        // does.
        Assert.Contains(steps, s => MathF.Abs(s - 3400f / 60) < 0.01f);
        // 50 items are 5000 long, and the last bottom meets the viewport's bottom at 5000 - 500.
        Assert.Equal(4500, f.Scrolled, 1);
        // Items passed on the way must not be reported as finished, and the last one only once.
        Assert.Equal([49], finished);
        Assert.Equal(49, f.List.CurSnapNearestItemIndex);
    }

    [Fact]
    public void Finishing_at_once_lands_a_running_snap_in_the_call_and_tells_the_script()
    {
        ListViewFixture f = Snapping(new Vector2(0, 1), new Vector2(0, 1));
        var finished = new List<int>();
        f.List.OnListViewSnapItemFinished = item => finished.Add(item.ItemIndex);
        f.Init(100);
        World.Step();
        // At 260 the top of item 3 is 40 away and that of item 2 is 60, so the snap heads for 300.
        // Two frames get it going but do not complete it.
        f.Scrolled = 260;
        World.Step(2);
        Assert.Equal(SnapStatus.SnapMoving, f.List.SnapData.mSnapStatus);
        // No step follows, so the position, the status and the callback must all come from this
        // call.
        f.List.FinishSnapImmediately();
        Assert.Equal(SnapStatus.SnapMoveFinish, f.List.SnapData.mSnapStatus);
        Assert.Equal(300, f.Scrolled, 2);
        Assert.Equal([3], finished);
    }

    /// <summary>
    /// A page is as wide as the viewport, so page n rests at n * 400. The dots with their Small and
    /// Big children are in place before Init, so the list can find them when it starts.
    /// </summary>
    private (ListViewFixture F, GameObject[] Dots) PageView()
    {
        ListViewFixture f = Snapping(Vector2.Zero, Vector2.Zero, ListItemArrangeType.LeftToRight);
        f.Size = _ => 400;
        f.List.IsPageView = true;
        f.List.MaxItemNum = 3;
        GameObject root = GameObject.CreateWithRectTransform("Dots");
        root.transform.SetParent(f.Canvas.transform, false);
        var dots = new GameObject[3];
        for (int i = 0; i < 3; i++)
        {
            dots[i] = GameObject.CreateWithRectTransform("Dot" + i);
            dots[i].transform.SetParent(root.transform, false);
            foreach (string part in new[] { "Small", "Big" })
                GameObject.CreateWithRectTransform(part).transform.SetParent(dots[i].transform, false);
        }
        f.List.DotsRoot = root.transform;
        f.List.OnListViewSnapNearestChanged = _ => { };
        f.Init(3);
        World.Step(2);   // items come in the first frame, the nearest one is found in the next
        return (f, dots);
    }

    /// <summary>
    /// Answers the first dot whose Big part is active, or -1 if there is none.
    /// </summary>
    private static int BigDot(GameObject[] dots) => Array.FindIndex(dots, d => d.transform.Find("Big")!.gameObject.activeSelf);

    [Fact]
    public void A_slow_release_keeps_the_page_and_a_fast_one_turns_it_both_ways()
    {
        var (f, dots) = PageView();
        Assert.Equal(0, BigDot(dots));
        Assert.False(dots[1].transform.Find("Big")!.gameObject.activeSelf);
        Assert.True(dots[1].transform.Find("Small")!.gameObject.activeSelf);

        // Slow: pull 60 to the left, hold still, let go.
        Press(s_Centre);
        for (int i = 1; i <= 6; i++) MoveTo(s_Centre - new Vector2(10 * i, 0));
        // Forty still frames let the speed of the drag die down, so the release counts as slow. 60
        // is less than half a page, so page 0 is still the nearest.
        for (int i = 0; i < 40; i++) MoveTo(s_Centre - new Vector2(60, 0));
        Release(s_Centre - new Vector2(60, 0));
        World.Step(150);
        Assert.Equal(0, f.Scrolled, 1);
        Assert.Equal(0, f.List.CurSnapNearestItemIndex);

        // Fast to the left: the next page.
        Press(s_Centre + new Vector2(100, 0));
        // 150 in three frames is 3000 a second. The distance is still short of half a page, 200,
        // so page 0 is the nearest and it takes the speed to turn the page.
        for (int i = 1; i <= 3; i++) MoveTo(s_Centre + new Vector2(100 - 50 * i, 0));
        Release(s_Centre - new Vector2(50, 0));
        World.Step(150);
        Assert.Equal(400, f.Scrolled, 1);
        Assert.Equal(1, BigDot(dots));

        // Fast to the right: back to the previous page.
        Press(s_Centre - new Vector2(100, 0));
        // The same distance and speed the other way, this time starting from page 1 at 400.
        for (int i = 1; i <= 3; i++) MoveTo(s_Centre + new Vector2(-100 + 50 * i, 0));
        Release(s_Centre + new Vector2(50, 0));
        World.Step(150);
        Assert.Equal(0, f.Scrolled, 1);
        Assert.Equal(0, BigDot(dots));
    }

    [Fact]
    public void A_dot_turns_to_its_page_and_the_current_page_s_dot_does_nothing()
    {
        var (f, dots) = PageView();
        var click = new PointerEventData { clickCount = 1 };
        // PageView puts no listener on the dots; the list does that itself. Page 0 is the current
        // one, so this click must not set a forced target.
        dots[0].GetComponent<ClickEventListener>()!.OnPointerClick(click);
        Assert.False(f.List.SnapData.mIsForceSnapTo);
        dots[2].GetComponent<ClickEventListener>()!.OnPointerClick(click);
        Assert.Equal((2, true), (f.List.SnapData.mSnapTargetIndex, f.List.SnapData.mIsForceSnapTo));
        World.Step(120);
        Assert.Equal(800, f.Scrolled, 1);
        Assert.Equal(2, BigDot(dots));
    }

    [Fact]
    public void A_page_view_s_start_replaces_the_drag_actions()
    {
        ListViewFixture f = Snapping(Vector2.Zero, Vector2.Zero, ListItemArrangeType.LeftToRight);
        f.List.IsPageView = true;
        bool began = false, started = false;
        // Set before Init, so the start of the page view overwrites it and the drag below does not
        // reach it. The end action is checked as well: it is present although nothing here has set
        // one.
        f.List.mOnBeginDragAction = () => began = true;
        f.List.OnListViewStart = () => started = true;
        f.Init(3);
        World.Step();
        Assert.True(started);
        f.List.OnBeginDrag(new PointerEventData());
        Assert.False(began);
        Assert.NotNull(f.List.mOnEndDragAction);
    }
}
