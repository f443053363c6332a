/*
 * Covers the three building blocks under the grid view: the row and column key, the linked group
 * of items, and the item pool. Item makes bare cells for the group tests, and Chain reads a group
 * in both directions so that a broken link on either side shows up. The pool test follows items
 * through creation, hand-out, recycling and the later flush, with DisableCounter recording when an
 * object is really switched off.
 */
using Norva.Engine;
using Norva.Engine.UI;
using Norva.Runtime.Tests.Core;

namespace Norva.Runtime.Tests.Widgets;

public sealed class GridItemTests : FrameworkTest
{
    /// <summary>
    /// Row and column get the same number, so a lookup by row and one by column must find the same
    /// item.
    /// </summary>
    private static GridViewItem Item(int column)
    {
        GridViewItem item = new GameObject("i" + column).AddComponent<GridViewItem>();
        item.Column = column;
        item.Row = column;
        return item;
    }

    /// <summary>
    /// Walks NextItem from First and PrevItem from Last, and requires both walks and Count to agree
    /// before returning the columns in forward order.
    /// </summary>
    private static int[] Chain(GridItemGroup g)
    {
        var seen = new List<int>();
        for (GridViewItem? i = g.First; i != null; i = i.NextItem) seen.Add(i.Column);
        var back = new List<int>();
        for (GridViewItem? i = g.Last; i != null; i = i.PrevItem) back.Add(i.Column);
        back.Reverse();
        Assert.Equal(seen, back);
        Assert.Equal(g.Count, seen.Count);
        return seen.ToArray();
    }

    [Fact]
    public void Cells_are_equal_by_row_and_column_and_spread_over_hashes()
    {
        Assert.True(new RowColumnPair(2, 1) == new RowColumnPair(2, 1));
        Assert.True(new RowColumnPair(2, 1) != new RowColumnPair(1, 2));
        Assert.False(new RowColumnPair(2, 1).Equals("(2, 1)"));
        // Up to nine collisions among the 100 cells are tolerated; a hash that mixed up (1, 2) and
        // (2, 1) throughout would fall well below that.
        int distinct = Enumerable.Range(0, 100).Select(i => new RowColumnPair(i / 10, i % 10).GetHashCode()).Distinct().Count();
        Assert.True(distinct > 90, $"only {distinct} hashes for 100 cells");
    }

    [Fact]
    public void A_group_chains_items_at_both_ends_and_its_ends_survive_removing_and_replacing()
    {
        var g = new GridItemGroup();
        Assert.Equal(-1, g.GroupIndex);
        Assert.Null(g.RemoveFirst());
        Assert.Null(g.RemoveLast());
        Assert.Equal(0, g.Count);

        // With a single item, First and Last are the same object, so replacing it has to move both
        // ends.
        GridViewItem only = Item(5), replacement = Item(9);
        g.AddLast(only);
        g.ReplaceItem(only, replacement);
        Assert.Same(replacement, g.First);
        Assert.Same(replacement, g.Last);
        Assert.Equal(1, g.Count);
        Assert.Same(replacement, g.RemoveLast());
        Assert.Null(g.First);
        Assert.Null(g.Last);

        g.AddLast(Item(2));
        g.AddLast(Item(3));
        g.AddFirst(Item(1));
        Assert.Equal([1, 2, 3], Chain(g));
        Assert.Same(g.GetItemByColumn(2), g.GetItemByRow(2));
        Assert.Null(g.GetItemByColumn(7));
        GridViewItem middle = g.GetItemByColumn(2)!;
        g.ReplaceItem(middle, Item(8));
        Assert.Equal([1, 8, 3], Chain(g));
        Assert.Equal(1, g.RemoveFirst()!.Column);
        Assert.Equal(3, g.RemoveLast()!.Column);
        Assert.Equal([8], Chain(g));

        // Item 8 is linked to item 4 before Clear, so the null check proves that Clear cuts the
        // links inside the items too.
        GridViewItem a = g.First!;
        g.AddLast(Item(4));
        g.Clear();
        Assert.Equal(0, g.Count);
        Assert.Null(a.NextItem);
    }

    [Fact]
    public void A_pool_hands_out_its_last_item_first_with_a_fresh_id_and_keeps_recycled_items_active_until_flushed()
    {
        GameObject parent = GameObject.CreateWithRectTransform("content");
        GameObject template = GameObject.CreateWithRectTransform("cell");
        var pool = new GridItemPool();
        pool.Init(template, 3, (RectTransform)parent.transform);

        Assert.False(template.activeSelf);
        Assert.True(template.GetComponent<UIFlagBehaviour>()!.FollowParentDestroy);
        GridViewItem[] made = parent.GetComponentsInChildren<GridViewItem>(true);
        Assert.Equal(3, made.Length);
        Assert.All(made, i => Assert.False(i.gameObject.activeSelf));
        Assert.All(made, i => Assert.Equal("cell", i.ItemPrefabName));
        Assert.Equal(3, pool.PooledCount);

        GridViewItem first = pool.GetItem();
        Assert.Same(made[2], first);
        Assert.True(first.gameObject.activeSelf);
        GridViewItem second = pool.GetItem();
        // The id is given at hand-out, not at creation: made[2] leaves first, yet the item after
        // it gets the next higher id.
        Assert.Equal(first.ItemId + 1, second.ItemId);

        int disables = 0;
        first.gameObject.AddComponent<DisableCounter>().OnOff = () => disables++;
        pool.RecycleItem(first);
        Assert.True(first.gameObject.activeSelf);
        // An item recycled and taken again before the flush is never deactivated, which spares it
        // an OnDisable and OnEnable pair.
        Assert.Same(first, pool.GetItem());
        Assert.Equal(0, disables);

        pool.RecycleItem(first);
        pool.ClearTmpRecycledItem();
        Assert.False(first.gameObject.activeSelf);
        Assert.Equal(1, disables);
        // Three were made and second is still out, which leaves first and the one never handed
        // out.
        Assert.Equal(2, pool.PooledCount);
        Assert.Equal(0, pool.RecycledThisPassCount);
    }

    private sealed class DisableCounter : MonoBehaviour
    {
        public Action? OnOff;
        protected override void OnDisable() => OnOff?.Invoke();
    }
}
