/*
 * Pins down three building blocks of the list view without running a frame: ItemPosMgr, which
 * turns item sizes into positions and back, ItemPool, which reuses item objects, and the edge
 * properties of ListViewItem. The position tests set a count, then perhaps sizes, then query;
 * items lie in groups of 100 that are marked stale until they are recomputed. The pool tests start
 * from MakePool and follow an item from GetItem to RecycleItem, which only defers it, and on to
 * ClearTmpRecycledItem, which deactivates it and pools it.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Widgets;

public sealed class ItemPositionAndPoolTests : FrameworkTest
{
    [Fact]
    public void Counts_0_then_250_then_200_give_no_groups_then_100_100_50_then_100_100()
    {
        var m = new ItemPosMgr(20);
        m.SetItemMaxCount(0);
        Assert.Empty(m.mGroups);
        Assert.Equal(0, m.mTotalSize);
        // With no items the lookup still succeeds and answers item 0 at 0, so a result of true
        // does not prove that an item exists.
        Assert.True(m.GetItemIndexAndPosAtGivenPos(123, out int index, out float pos));
        Assert.Equal((0, 0f), (index, pos));

        m.SetItemMaxCount(250);
        Assert.Equal([100, 100, 50], m.mGroups.Select(g => g.mItemCount));
        Assert.Equal([0, 1, 2], m.mGroups.Select(g => g.mGroupIndex));
        Assert.Equal(5000, m.mTotalSize);
        // The position answered is the item's start, not the one asked for: 30 lies in item 1,
        // which spans 20 to 40.
        Assert.True(m.GetItemIndexAndPosAtGivenPos(30, out index, out pos));
        Assert.Equal((1, 20f), (index, pos));
        Assert.True(m.GetItemIndexAndPosAtGivenPos(4990, out index, out pos));
        Assert.Equal((249, 4980f), (index, pos));
        Assert.False(m.GetItemIndexAndPosAtGivenPos(5001, out _, out _));

        // Shrinking to 200 drops the third group whole, and its 50 * 20 = 1000 leaves the total at
        // once.
        m.SetItemMaxCount(200);
        Assert.Equal([100, 100], m.mGroups.Select(g => g.mItemCount));
        Assert.Equal(4000, m.mTotalSize);
    }

    /// <summary>
    /// Each total is the new count times 20. Going from 250 to 420 fills the third group from 50 to
    /// 100 and adds groups of 100 and 20, for 8400. The last row shrinks instead and leaves 20
    /// slots in its third group.
    /// </summary>
    [Theory]
    // Growing a list: the new slots take the default size, whether they fill the last group or make new ones.
    [InlineData(250, 300, 6000f)]
    [InlineData(250, 420, 8400f)]
    [InlineData(150, 160, 3200f)]
    [InlineData(250, 220, 4400f)]
    public void A_changed_count_sizes_every_slot_it_exposes_at_the_default(int before, int after, float total)
    {
        var m = new ItemPosMgr(20);
        m.SetItemMaxCount(before);
        m.SetItemMaxCount(after);
        Assert.Equal(total, m.mTotalSize);
        Assert.Equal(20f * (after - 1), m.GetItemPos(after - 1));
        // Ten short of the total is the middle of the last item, so the lookup must answer that
        // one.
        Assert.True(m.GetItemIndexAndPosAtGivenPos(total - 10, out int index, out _));
        Assert.Equal(after - 1, index);
    }

    [Fact]
    public void A_changed_size_moves_the_items_behind_it_and_an_unchanged_one_marks_nothing_stale()
    {
        var m = new ItemPosMgr(20);
        m.SetItemMaxCount(250);
        // Clears the marks left by setting the count; otherwise the check below could not tell
        // whether the unchanged size had marked anything.
        m.Update(true);
        m.SetItemSize(5, 20);
        Assert.False(m.mGroups[0].IsDirty);
        // 3 is one past the last of the three groups, which means that none is stale.
        Assert.Equal(3, m.mDirtyGroupFrom);

        // Item 5 grows by 50, and the total takes that in at once. No Update comes before the
        // position reads, so they have to bring the stale groups up to date themselves.
        m.SetItemSize(5, 70);
        Assert.True(m.mGroups[0].IsDirty);
        Assert.Equal(5050, m.mTotalSize);
        Assert.Equal(100, m.GetItemPos(5));
        Assert.Equal(170, m.GetItemPos(6));
        Assert.Equal(2050, m.GetItemPos(100));
        // Groups 0 and 1 now hold 2050 and 2000, and 49 items of 20 stand before item 249 in group
        // 2, which gives 5030.
        Assert.Equal(4050 + 20 * 49, m.GetItemPos(249));
    }

    /// <summary>
    /// 500 items make five groups, all stale once the count is set. Update(false) does groups 0 and
    /// 1, so group 2 still has its end at 0; Update(true) does the remaining three in one call.
    /// </summary>
    [Fact]
    public void The_frame_step_brings_at_most_two_groups_up_to_date()
    {
        var m = new ItemPosMgr(20);
        m.SetItemMaxCount(500);
        m.Update(false);
        Assert.Equal(2, m.mDirtyGroupFrom);
        Assert.Equal(4000, m.mGroups[1].mGroupEndPos);
        Assert.Equal(0, m.mGroups[2].mGroupEndPos);
        m.Update(true);
        Assert.Equal(10000, m.mGroups[4].mGroupEndPos);
    }

    [Fact]
    public void With_a_default_size_of_0_only_items_up_to_the_last_sized_one_are_searched()
    {
        var m = new ItemPosMgr(0);
        m.SetItemMaxCount(300);
        Assert.Equal(0, m.mTotalSize);
        m.SetItemSize(0, 50);
        m.SetItemSize(1, 30);
        Assert.True(m.GetItemIndexAndPosAtGivenPos(60, out int index, out float pos));
        Assert.Equal((1, 50f), (index, pos));
        // Only 50 + 30 = 80 is laid out so far, so 81 is outside.
        Assert.False(m.GetItemIndexAndPosAtGivenPos(81, out _, out _));
        // Items 2 to 149 have no length and start at 80, just as item 150 does. The lookup at 100
        // must pass over them and answer 150, which covers 80 to 120.
        m.SetItemSize(150, 40);
        Assert.True(m.GetItemIndexAndPosAtGivenPos(100, out index, out pos));
        Assert.Equal((150, 80f), (index, pos));
    }

    /// <summary>
    /// Builds a pool whose items get padding 5 and start offset 12, with the given number made in
    /// advance. Template and parent are siblings under the canvas, so a search below the parent
    /// finds the pool's items and not the template.
    /// </summary>
    private (ItemPool Pool, GameObject Template, RectTransform Parent) MakePool(int create)
    {
        GameObject canvas = GameObject.CreateWithRectTransform("canvas");
        canvas.AddComponent<Canvas>();
        var parent = (RectTransform)GameObject.CreateWithRectTransform("content").transform;
        parent.SetParent(canvas.transform, false);
        GameObject template = GameObject.CreateWithRectTransform("Row");
        template.transform.SetParent(canvas.transform, false);
        template.AddComponent<ListViewItem>();
        var pool = new ItemPool();
        pool.Init(template, 5, 12, create, parent);
        return (pool, template, parent);
    }

    [Fact]
    public void A_pool_makes_its_first_items_inactive_under_the_parent_and_hands_out_the_last_made_with_the_next_id()
    {
        var (pool, template, parent) = MakePool(3);
        Assert.False(template.activeSelf);
        Assert.True(template.GetComponent<UIFlagBehaviour>()!.FollowParentDestroy);
        Assert.Equal(3, pool.PooledCount);
        // The search must include inactive objects, because the items stay inactive until they are
        // handed out. The result follows the sibling order, so made[2] is the last one created.
        ListViewItem[] made = parent.GetComponentsInChildren<ListViewItem>(includeInactive: true);
        Assert.All(made, i => Assert.False(i.gameObject.activeSelf));
        Assert.All(made, i => Assert.Equal(("Row", 12f), (i.ItemPrefabName, i.StartPosOffset)));

        ListViewItem a = pool.GetItem();
        ListViewItem b = pool.GetItem();
        Assert.Same(made[2], a);
        Assert.Same(made[1], b);
        Assert.True(a.gameObject.activeSelf);
        Assert.Equal(5f, a.Padding);
        Assert.Equal(a.ItemId + 1, b.ItemId);
    }

    [Fact]
    public void The_most_recently_deferred_item_comes_back_first_still_active_with_a_new_id()
    {
        var (pool, _, _) = MakePool(2);
        // The pool holds two items, so the third has to be created on demand.
        ListViewItem a = pool.GetItem(), b = pool.GetItem(), c = pool.GetItem();
        int oldId = b.ItemId;
        pool.RecycleItem(a);
        pool.RecycleItem(b);
        Assert.True(b.gameObject.activeSelf);
        Assert.Same(b, pool.GetItem());
        // The object is the same but its id is not, so an id tells one use of an item from the
        // next.
        Assert.True(b.ItemId > oldId);
        Assert.Equal(1, pool.RecycledThisPassCount);

        // Ends the pass: the item still deferred is deactivated and goes to the pool, where the
        // next GetItem finds it.
        pool.ClearTmpRecycledItem();
        Assert.False(a.gameObject.activeSelf);
        Assert.Equal(0, pool.RecycledThisPassCount);
        Assert.Same(a, pool.GetItem());
        Assert.True(c.gameObject.activeSelf);
    }

    [Fact]
    public void Destroying_all_items_takes_the_deferred_and_pooled_ones_and_leaves_those_handed_out()
    {
        var (pool, _, _) = MakePool(2);
        ListViewItem shown = pool.GetItem(), deferred = pool.GetItem();
        ListViewItem extra = pool.GetItem();
        pool.RecycleItem(deferred);
        pool.RecycleItem(extra);
        pool.ClearTmpRecycledItem();
        // Takes one of the two pooled items out and defers it, so that DestroyAllItem meets one
        // pooled and one deferred item.
        pool.RecycleItem(pool.GetItem());
        pool.DestroyAllItem();
        Assert.True(shown.IsAlive());
        Assert.False(deferred.IsAlive());
        Assert.False(extra.IsAlive());
        Assert.Equal((0, 0), (pool.PooledCount, pool.RecycledThisPassCount));
    }

    /// <summary>
    /// The item is 40 by 50 at (30, -50), and that position is the edge it starts from. For
    /// RightToLeft this is the right edge, so left is 30 - 40 = -10; for BottomToTop it is the
    /// bottom, so top is -50 + 50 = 0. The two edges across the list read 0.
    /// </summary>
    [Theory]
    [InlineData(ListItemArrangeType.TopToBottom, 30f, -50f, -50f, -100f, 0f, 0f)]
    [InlineData(ListItemArrangeType.BottomToTop, 30f, -50f, 0f, -50f, 0f, 0f)]
    [InlineData(ListItemArrangeType.LeftToRight, 30f, -50f, 0f, 0f, 30f, 70f)]
    [InlineData(ListItemArrangeType.RightToLeft, 30f, -50f, 0f, 0f, -10f, 30f)]
    public void Item_edges_read_from_its_anchored_position_by_the_list_s_arrangement(
        ListItemArrangeType arrange, float x, float y, float top, float bottom, float left, float right)
    {
        GameObject scroll = GameObject.CreateWithRectTransform("scroll");
        ListView list = scroll.AddComponent<ListView>();
        list.ArrangeType = arrange;
        GameObject go = GameObject.CreateWithRectTransform("item");
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = new Vector2(40, 50);
        rt.anchoredPosition = new Vector2(x, y);
        ListViewItem item = go.AddComponent<ListViewItem>();
        // The edges take their direction from the parent list, so it must be set before they are
        // read.
        item.ParentListView = list;
        item.Padding = 7;
        Assert.Equal((top, bottom, left, right), (item.TopY, item.BottomY, item.LeftX, item.RightX));
        Assert.Equal(57f, item.ItemSizeWithPadding);   // a list not set up yet counts as vertical
    }
}
