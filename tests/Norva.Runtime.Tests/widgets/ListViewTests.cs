/*
 * Checks the list view's item handling as a whole: which items a pass creates, places and
 * recycles, how jumps, count changes and refreshes move the content, and what becomes of bad
 * set-up or a bad factory. A test builds a ListViewFixture, may change its settings, calls Init
 * and then usually steps the world, since items only come with an update pass.
 * MovePanelToItemIndex, SetTotalNum and RefreshItemByItemIndex act within the call, so many checks
 * follow them without a step. Rows are 100 long in a viewport of 500 unless a test says otherwise.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Widgets;

public sealed class ListViewTests : FrameworkTest
{
    /// <summary>
    /// The centre of the screen and of the scroll view; offsets up to 250 up or down stay inside
    /// the default viewport.
    /// </summary>
    private static readonly Vector2 s_Centre = new(270, 480);

    private void Press(Vector2 p) => ListViewFixture.Press(World, p);
    private void MoveTo(Vector2 p) => ListViewFixture.MoveTo(World, p);
    private void Release(Vector2 p) => ListViewFixture.Release(World, p);

    /// <summary>
    /// The view is square, so vertical and horizontal lists have the same room. With 100 and a
    /// padding of 10 the items start 110 apart.
    /// </summary>
    [Theory]
    [InlineData(ListItemArrangeType.TopToBottom)]
    [InlineData(ListItemArrangeType.BottomToTop)]
    [InlineData(ListItemArrangeType.LeftToRight)]
    [InlineData(ListItemArrangeType.RightToLeft)]
    public void Three_items_of_100_appear_in_one_pass_one_after_another_and_size_the_content(ListItemArrangeType arrange)
    {
        var f = new ListViewFixture(arrange, padding: 10, viewSize: new Vector2(500, 500));
        f.Init(3);
        Assert.Empty(f.List.ItemList);           // set-up creates nothing
        World.Step();
        Assert.Equal(1, f.List.UpdatePassCount);
        Assert.Equal([0, 1, 2], f.ShownIndexes());
        Assert.DoesNotContain(3, f.Asked);        // refused without asking: the total is 3
        Assert.Equal(320, f.ContentLength);       // 300 and the paddings of the first two
        // Positions fall for TopToBottom, because y points up, and for RightToLeft, because x
        // points right; the other two count upward.
        float sign = arrange is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft ? -1 : 1;
        float[] starts = f.List.ItemList.Select(i => f.List.IsVertList ? i.CachedRectTransform.anchoredPosition.Y : i.CachedRectTransform.anchoredPosition.X).ToArray();
        Assert.Equal([0f, 110f * sign, 220f * sign], starts);
    }

    [Fact]
    public void A_list_of_0_shows_nothing_and_a_count_of_0_later_recycles_every_item()
    {
        var f = new ListViewFixture();
        f.Init(0);
        World.Step();
        Assert.Empty(f.List.ItemList);
        // With a total of 0 the factory is not even asked.
        Assert.Empty(f.Asked);

        f.List.SetTotalNum(40);
        World.Step();
        // Five rows of 100 are the least that cover the viewport; how many more there are depends
        // on the distances for new items.
        Assert.True(f.List.ShownItemCount >= 5);
        f.List.SetTotalNum(0);
        Assert.Equal(0, f.List.ShownItemCount);
        Assert.Equal(0, f.ContentLength);
        // Recycled items must be inactive as well, not merely gone from ItemList, and that already
        // holds before the next step.
        Assert.Equal(0, f.ActiveItems);
        World.Step();
        Assert.Equal(0, f.List.ShownItemCount);
    }

    [Fact]
    public void Scrolling_ten_thousand_items_of_varied_heights_keeps_the_view_covered_by_a_few_consecutive_items()
    {
        // Heights run from 40 to 159, since the product is formed before the remainder: item 4
        // gets 40 + 148 % 120 = 68.
        var f = new ListViewFixture(padding: 4) { Size = i => 40 + i * 37 % 120 };
        f.Init(10000);
        World.Step();
        float[] starts = new float[10001];
        // Sums up where each item has to start, independently of the list's own bookkeeping. The
        // additional last entry is the end of item 9999 with its padding.
        for (int i = 0; i < 10000; i++) starts[i + 1] = starts[i] + f.Size(i) + 4;
        int maxAlive = 0;
        for (int frame = 0; frame < 300; frame++)
        {
            // 300 frames of 37.5 come to 11250. The range checked at the end allows for small
            // corrections by the list, but not for content that is carried away.
            f.Scrolled += 37.5f;
            World.Step();
            int[] shown = f.ShownIndexes();
            // The shown indexes must run on from the first one without gaps or repeats.
            Assert.Equal(Enumerable.Range(shown[0], shown.Length), shown);
            // The item at the viewport's top edge is shown, where the sizes say it is.
            int atTop = Array.FindLastIndex(starts, s => s <= f.Scrolled);
            Assert.Contains(atTop, shown);
            ListViewItem top = f.List.GetShownItemByItemIndex(atTop)!;
            Assert.Equal(-starts[atTop], top.CachedRectTransform.anchoredPosition.Y, 1);
            maxAlive = Math.Max(maxAlive, f.ActiveItems);
        }
        // Counts active objects and not just shown ones, so items left behind by recycling would
        // raise it.
        Assert.InRange(maxAlive, 5, 30);
        Assert.InRange(f.Scrolled, 11000, 11300);
    }

    [Fact]
    public void An_item_placed_in_a_pass_is_not_recycled_in_it_but_in_the_next()
    {
        var f = new ListViewFixture();
        f.Init(100);
        // Distances that put every item beyond the recycle distance.
        f.List.UpdateListView(-1000, -1000, 200, 200);
        ListViewItem[] first = f.List.ItemList.ToArray();
        Assert.True(first.Length >= 5);
        // A count of 1 marks items placed in the first pass. They are still listed although the
        // recycle distance of -1000 leaves them out of bounds, so the pass has spared what it
        // placed itself.
        Assert.All(first, i => Assert.Equal(1, i.ItemCreatedCheckFrameCount));
        f.List.UpdateListView(-1000, -1000, 200, 200);
        // A count of 2 throughout means that nothing was kept from the first pass: the items shown
        // now were placed in the second.
        Assert.All(f.List.ItemList, i => Assert.Equal(2, i.ItemCreatedCheckFrameCount));
    }

    [Fact]
    public void While_dragged_the_list_only_adds_items_and_recycles_them_after_the_release()
    {
        var f = new ListViewFixture();
        f.Init(1000);
        World.Step();
        Press(s_Centre + new Vector2(0, -240));
        // Twelve moves of 40 make 480; the check below asks for only 420, which leaves room for
        // travel lost before the drag begins.
        for (int i = 1; i <= 12; i++) MoveTo(s_Centre + new Vector2(0, -240 + 40 * i));
        Assert.True(f.List.IsDraging);
        Assert.True(f.Scrolled > 420, $"scrolled {f.Scrolled}");
        // Item 0 ends at 100, far above the view by now, and is held only because the drag is
        // still on.
        Assert.Equal(0, f.ShownIndexes()[0]);
        Release(s_Centre + new Vector2(0, 240));
        World.Step();
        Assert.False(f.List.IsDraging);
        Assert.NotEqual(0, f.ShownIndexes()[0]);
    }

    [Theory]
    [InlineData(ListItemArrangeType.TopToBottom, "UpdateListView Vertical while loop 9999 times! something is wrong!")]
    [InlineData(ListItemArrangeType.LeftToRight, "UpdateListView  Horizontal while loop 9999 times! something is wrong!")]
    public void A_pass_that_never_settles_stops_after_9998_steps_with_its_error(ListItemArrangeType arrange, string error)
    {
        // Items 1 long against distances of 1e9 mean that each step adds one item and the pass is
        // never done, so the step limit has to end it. The two error texts differ in their spacing
        // too and are compared exactly.
        var f = new ListViewFixture(arrange) { Size = _ => 1 };
        f.Init(-1);   // endless: the factory is always asked
        f.List.UpdateListView(1e9f, 1e9f, 1e9f, 1e9f);
        Assert.Equal([error], Logged(LogType.Error));
        Assert.Equal(9998, f.List.ShownItemCount);
    }

    [Fact]
    public void A_jump_shows_the_item_at_the_start_or_the_last_item_at_the_end_and_a_negative_index_changes_nothing()
    {
        var f = new ListViewFixture();
        f.Init(50);
        World.Step();
        f.List.MovePanelToItemIndex(10, 0);
        Assert.Equal(1000, f.Scrolled, 2);
        // Finds the first row that starts at or below the viewport's top edge.
        Assert.Equal(10, f.List.ItemList.First(i => -i.CachedRectTransform.anchoredPosition.Y >= f.Scrolled).ItemIndex);

        // An index past the end is taken as the last one, 49. Nothing follows that item to fill
        // the view below it, so its end goes to the bottom edge instead of its start to the top.
        f.List.MovePanelToItemIndex(5000, 0);
        ListViewItem last = f.List.ItemList[^1];
        Assert.Equal(49, last.ItemIndex);
        Assert.Equal(-last.BottomY, f.Scrolled + 500, 2);   // the last item's end on the viewport's bottom edge
        Assert.Equal(-last.BottomY, f.ContentLength, 2);

        int[] before = f.ShownIndexes();
        // The speed is set first to show that a negative index still stops the scrolling, although
        // the items stay as they are.
        f.Scroll.velocity = new Vector2(0, 300);
        f.List.MovePanelToItemIndex(-1, 0);
        Assert.Equal(before, f.ShownIndexes());
        Assert.Equal(Vector2.Zero, f.Scroll.velocity);
    }

    [Fact]
    public void A_count_change_keeps_the_view_moves_to_the_new_last_item_or_back_to_item_0()
    {
        var f = new ListViewFixture();
        f.Init(50);
        World.Step();
        f.List.MovePanelToItemIndex(20, 0);
        World.Step();
        float at = f.Scrolled;

        float length = f.ContentLength;
        // False as the second argument keeps the position where that is possible; true, used at
        // the end, goes back to the start.
        f.List.SetTotalNum(80, false);
        World.Step();
        Assert.Equal(at, f.Scrolled, 2);
        Assert.Equal(length + 30 * 20, f.ContentLength);   // items not yet seen count at the default 20

        // Item 20 is gone with a count of 15, so the view cannot stay where it is and closes on
        // the new last item.
        f.List.SetTotalNum(15, false);
        ListViewItem last = f.List.ItemList[^1];
        Assert.Equal(14, last.ItemIndex);
        Assert.Equal(-last.BottomY, f.Scrolled + 500, 2);

        f.List.SetTotalNum(30, true);
        Assert.Equal(0, f.Scrolled, 2);
        Assert.Equal(0, f.ShownIndexes()[0]);
    }

    [Fact]
    public void An_endless_list_offers_negative_indexes_and_a_new_endless_count_keeps_it_in_place()
    {
        // The factory has items -3 to 40 only, which gives the endless list an end on both sides.
        var f = new ListViewFixture { Missing = i => i < -3 || i > 40 };
        f.Init(-1);
        // An endless list has no total length that a scroll bar could show.
        Assert.False(f.List.SupportScrollBar);
        World.Step();
        Assert.Contains(-1, f.Asked);
        Assert.Equal(-2, f.ShownIndexes()[0]);      // grew 200 beyond the top edge
        f.Scrolled += 250;
        World.Step(2);
        int[] shown = f.ShownIndexes();
        float at = f.Scrolled;

        // Setting -1 again is not a fresh start: the same items must stay at the same place.
        f.List.SetTotalNum(-1, false);
        Assert.Equal(shown, f.ShownIndexes());
        Assert.Equal(at, f.Scrolled, 2);
        Assert.Empty(Logged(LogType.Error, LogType.Exception));
    }

    [Fact]
    public void A_relayout_in_a_paused_frame_gives_the_drag_a_speed_of_0_not_an_infinite_one()
    {
        var f = new ListViewFixture();
        f.Init(1000);
        World.Step();
        Press(s_Centre);
        MoveTo(s_Centre + new Vector2(0, 30));
        MoveTo(s_Centre + new Vector2(0, 60));
        Assert.True(f.List.IsDraging);
        // A time scale of 0 makes the frame's delta 0, and a distance divided by that would be
        // infinite or NaN. The setting is static, so the finally block restores it for whatever
        // runs next.
        Time.timeScale = 0;
        try
        {
            World.Step();
            // A new length gives the refresh something to move while the drag is on.
            f.Size = _ => 150;
            f.List.RefreshItemByItemIndex(f.ShownIndexes()[0]);
            Vector2 v = f.Scroll.velocity;
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y), $"speed {v}");
        }
        finally { Time.timeScale = 1; }
    }

    [Fact]
    public void A_refreshed_item_of_a_new_height_moves_the_items_behind_it()
    {
        var f = new ListViewFixture();
        f.Init(20);
        World.Step();
        float length = f.ContentLength;
        f.Size = i => i == 1 ? 180 : 100;
        // The refresh asks the factory again, which reads the new Size. Item 1 now covers 100 to
        // 280, so item 2 moves to -280 and the content grows by 180 - 100.
        f.List.RefreshItemByItemIndex(1);
        Assert.Equal([0f, -100f, -280f, -380f], f.List.ItemList.Take(4).Select(i => i.CachedRectTransform.anchoredPosition.Y));
        Assert.Equal(length + 80, f.ContentLength);
        Assert.Equal(1, f.List.ItemList[1].UserIntData1);
    }

    [Fact]
    public void Shown_item_lookups_answer_the_nearest_end_or_nothing()
    {
        var f = new ListViewFixture();
        f.Init(100);
        // Nothing is shown before the first pass, so there is no nearest item either.
        Assert.Null(f.List.GetShownItemNearestItemIndex(3));
        World.Step();
        f.List.MovePanelToItemIndex(30, 0);
        int[] shown = f.ShownIndexes();
        // An index outside the shown range gets the end on its own side: 2 gets the first shown
        // item and 99 the last, while 31 is shown and gets itself.
        Assert.Equal(shown[0], f.List.GetShownItemNearestItemIndex(2)!.ItemIndex);
        Assert.Equal(shown[^1], f.List.GetShownItemNearestItemIndex(99)!.ItemIndex);
        Assert.Equal(31, f.List.GetShownItemNearestItemIndex(31)!.ItemIndex);
        Assert.Null(f.List.GetShownItemByItemIndex(2));
        // This lookup counts places in the shown list, whereas the one above takes an index in the
        // whole list. Places below 0 or at the shown count answer null.
        Assert.Null(f.List.GetShownItemByIndex(-1));
        Assert.Null(f.List.GetShownItemByIndex(shown.Length));
        Assert.Equal(1, f.List.GetIndexInShownItemList(f.List.GetShownItemByIndex(1)));
        Assert.Equal(-1, f.List.GetIndexInShownItemList(null));
        Assert.Null(f.List.NewListViewItem("NoSuchTemplate"));
        f.List.OnItemPrefabChanged("NoSuchTemplate");
        Assert.Equal(shown, f.ShownIndexes());
    }

    [Fact]
    public void The_per_item_action_visits_every_item_shown_when_it_began_even_if_it_empties_the_list()
    {
        var f = new ListViewFixture();
        f.Init(100);
        World.Step();
        int[] shown = f.ShownIndexes();
        var seen = new List<int>();
        // The first call already empties the list, so the visit cannot depend on the live
        // ItemList. The 1000 is handed to each call as an object, hence the cast.
        f.List.DoActionForEachShownItem((item, p) =>
        {
            seen.Add(item.UserIntData1 + (int)p!);
            f.List.SetTotalNum(0);
        }, 1000);
        Assert.Equal(shown.Select(i => i + 1000), seen);
        // A null action must be accepted without an exception.
        f.List.DoActionForEachShownItem(null, null);
    }

    [Fact]
    public void A_changed_template_rebuilds_its_pool_and_the_shown_items_from_the_first_one()
    {
        var f = new ListViewFixture();
        f.Init(100);
        World.Step();
        f.List.MovePanelToItemIndex(10, 0);
        ListViewItem[] old = f.List.ItemList.ToArray();
        // The old items were cloned from the template as it was, so none of them may be shown
        // again. The list fills up with new objects within the call and keeps its place at 1000.
        f.List.OnItemPrefabChanged("Item");
        Assert.Contains(10, f.ShownIndexes());
        Assert.All(old, i => Assert.DoesNotContain(i, f.List.ItemList));
        Assert.Equal(1000, f.Scrolled, 2);
    }

    [Fact]
    public void Set_up_errors_are_logged_with_their_texts_and_the_list_goes_on()
    {
        var f = new ListViewFixture();
        GameObject plain = new("NoRect");
        // The three added entries have no template, a name already taken by the fixture's own, and
        // a template without a RectTransform. Each is logged, and the valid one goes on working.
        f.List.ItemPrefabDataList.Add(new ItemPrefabConfData());
        f.List.ItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = f.Template });
        f.List.ItemPrefabDataList.Add(new ItemPrefabConfData { mItemPrefab = plain });
        f.Scroll.verticalScrollbar = f.Scroll.gameObject.AddComponent<Scrollbar>();
        f.Scroll.verticalScrollbarVisibility = ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport;
        var p = ListViewInitParam.CopyDefaultInitParam();
        // An item has to be recycled farther out than new ones are made, or it could be made and
        // recycled by turns. End 0 breaks this with a small recycle distance, end 1 with a large
        // distance for new items.
        p.mDistanceForRecycle0 = 100;
        p.mDistanceForNew1 = 400;
        f.Init(10, p);
        f.Init(10, p);
        // The order of the texts is the order of the checks: distances, scroll bar, then
        // templates. Take(6) leaves out what the second InitListView logs.
        Assert.Equal(
        [
            "mDistanceForRecycle0 should be bigger than mDistanceForNew0",
            "mDistanceForRecycle1 should be bigger than mDistanceForNew1",
            "ScrollRect.verticalScrollbarVisibility cannot be set to AutoHideAndExpandViewport",
            "A item prefab is null ",
            "A item prefab with name Item has existed!",
            "RectTransform component is not found in the prefab NoRect",
        ], Logged(LogType.Error).Take(6));
        Assert.Contains("ListView.InitListView method can be called only once.", Logged(LogType.Error));
        World.Step();
        Assert.InRange(f.List.ShownItemCount, 5, 10);

        // With no ScrollRect on the object set-up gives up, and IsInited stays false.
        GameObject bare = GameObject.CreateWithRectTransform("bare");
        bare.AddComponent<ListView>().InitListView(5, _ => null);
        Assert.Equal("ListView Init Failed! ScrollRect component not found!", Logged(LogType.Error)[^1]);
        Assert.False(bare.GetComponent<ListView>()!.IsInited);
    }

    [Fact]
    public void A_failing_factory_is_logged_and_ends_the_list_there()
    {
        var f = new ListViewFixture();
        // The throw at index 3 counts as having no item: the list keeps 0 to 2, and the exception
        // goes to the log instead of out of the step.
        f.List.InitListView(50, i => i == 3 ? throw new InvalidOperationException("no data") : f.Factory(i));
        World.Step();
        Assert.Equal([0, 1, 2], f.ShownIndexes());
        Assert.Contains(LogEntries, e => e.Type == LogType.Exception && e.Text.Contains("no data"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_factory_answering_a_shown_item_or_another_list_s_is_refused_and_the_list_stays_whole(bool foreign)
    {
        var f = new ListViewFixture();
        var other = new ListViewFixture();
        other.Init(5);
        // Only the other list is set up so far; this step gives it the item that the factory
        // borrows below.
        World.Step();
        ListViewItem stranger = other.List.ItemList[0];
        // For index 2 the factory answers an item that already has a place, in this list or in the
        // other. Accepting it would put one object in two places, so the list refuses it and ends
        // at item 1.
        f.List.InitListView(50, i => i == 2 ? (foreign ? stranger : f.List.ItemList[0]) : f.Factory(i));
        World.Step();
        Assert.Equal([0, 1], f.ShownIndexes());
        Assert.Single(Logged(LogType.Error), e => e == "ListView item factory answered an item that is not a new item of this list, for index 2");
        // Both items must keep index 0, which shows that the refused one was not renumbered to 2.
        Assert.Equal(0, stranger.ItemIndex);
        Assert.Equal(0, f.List.ItemList[0].ItemIndex);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(int.MaxValue)]
    public void A_list_with_a_count_never_asks_for_an_item_before_0_even_without_the_scroll_bar_support(int count)
    {
        var f = new ListViewFixture();
        // Has to be set before Init, so that the list lays out without stored positions from the
        // first pass.
        f.List.SupportScrollBar = false;
        f.Init(count);
        World.Step();
        // Pulls the content 150 past its start, which opens a gap before item 0. An endless list
        // would go on to index -1 there; one with a count must not.
        f.Scrolled = -150;
        World.Step(3);
        Assert.DoesNotContain(f.Asked, i => i < 0);
        Assert.Equal(0, f.ShownIndexes()[0]);
    }

    [Fact]
    public void A_count_too_large_to_keep_every_size_for_lays_out_without_the_scroll_bar_support()
    {
        var f = new ListViewFixture();
        // The scroll bar support keeps a size for every item, so a count above 10000000 switches
        // it off with an error, and the list still works without it.
        f.Init(int.MaxValue);
        Assert.False(f.List.SupportScrollBar);
        Assert.Equal("ListView item count 2147483647 is above 10000000; the scroll bar support is switched off", Logged(LogType.Error).Single());
        World.Step();
        Assert.Equal(0, f.ShownIndexes()[0]);
        Assert.True(f.List.ShownItemCount >= 5);
        // The next index would be int.MaxValue, which is the count itself, so the list must stop
        // here and not count on into an overflow.
        f.List.MovePanelToItemIndex(int.MaxValue - 1, 0);
        Assert.Equal(int.MaxValue - 1, f.ShownIndexes()[^1]);   // the last item, and nothing past it
    }

    [Fact]
    public void A_relayout_during_a_drag_keeps_the_rows_under_the_pointer_and_the_drag_goes_on_from_there()
    {
        // Rows before item 50 are assumed 20 long until measured at 100: as they come in, relayouts put the
        // shown rows where the sizes say and move the content back by as much, and the drag begins again there.
        var f = new ListViewFixture();
        f.Init(100);
        World.Step();
        f.List.MovePanelToItemIndex(50, 0);
        World.Step();
        ListViewItem held = f.List.GetShownItemByItemIndex(50)!;
        var corners = new Vector3[4];
        // Corner 1 is the top left one in world space, so this follows the row on the screen
        // however content and row shift against each other.
        float ScreenTop() { held.CachedRectTransform.GetWorldCorners(corners); return corners[1].Y; }
        Press(s_Centre + new Vector2(0, 200));
        // Gets the drag going. How far the content follows this first move is not checked, so the
        // starting point is read after it.
        MoveTo(s_Centre + new Vector2(0, 180));
        float last = ScreenTop();
        for (int i = 1; i <= 14; i++)
        {
            if (i == 12)
            {
                // Rows 44 and 45 came in during the drag, placed by their real sizes: a relayout from the script
                // finds the sizes and the places disagree.
                Assert.Equal(44, f.ShownIndexes()[0]);
                float scrolled = f.Scrolled;
                f.List.SetTotalNum(100, false);
                // The content has to have moved, or the check that the row stands still on the
                // screen would prove nothing.
                Assert.NotEqual(scrolled, f.Scrolled);
                Assert.Equal(last, ScreenTop(), 1);
            }
            // Each 40 down must take the row along by 40, also right after the relayout, which
            // works only if the drag counts from the content's new position.
            MoveTo(s_Centre + new Vector2(0, 180 - 40 * i));
            float now = ScreenTop();
            Assert.Equal(-40, now - last, 1);
            last = now;
        }
        Release(s_Centre + new Vector2(0, -380));
    }
}
