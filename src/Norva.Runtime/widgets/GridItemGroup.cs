/*
 * Chains grid items through the PrevItem and NextItem links stored on the items themselves, so
 * either end can grow or shrink without a search. GridView trims and fills these chains from both
 * ends as its range moves, then reuses an emptied group under another GroupIndex. Because the
 * links live on the item, an item can sit in one group at a time.
 */
namespace Norva.Runtime;

/// <summary>The shown items of one row (or one column) of a grid, chained from first to last with no gaps.</summary>
public sealed class GridItemGroup
{
    public int Count { get; private set; }
    /// <summary>
    /// Stays -1 until GridView takes the group into use and assigns the row or column it stands
    /// for.
    /// </summary>
    public int GroupIndex { get; set; } = -1;
    public GridViewItem? First { get; private set; }
    public GridViewItem? Last { get; private set; }

    public void AddFirst(GridViewItem newItem)
    {
        newItem.PrevItem = null;
        newItem.NextItem = null;
        if (First == null)
        {
            First = Last = newItem;
        }
        else
        {
            First.PrevItem = newItem;
            newItem.NextItem = First;
            First = newItem;
        }
        Count++;
    }

    public void AddLast(GridViewItem newItem)
    {
        newItem.PrevItem = null;
        newItem.NextItem = null;
        if (Last == null)
        {
            First = Last = newItem;
        }
        else
        {
            Last.NextItem = newItem;
            newItem.PrevItem = Last;
            Last = newItem;
        }
        Count++;
    }

    /// <summary>The first item, unlinked from the group (it keeps its own links until it is next requested).</summary>
    public GridViewItem? RemoveFirst()
    {
        GridViewItem? item = First;
        if (item == null) return null;
        // A lone item is both ends, so both must be emptied together.
        if (item == Last)
        {
            First = Last = null;
        }
        else
        {
            First = item.NextItem;
            if (First != null) First.PrevItem = null;
        }
        Count--;
        return item;
    }

    public GridViewItem? RemoveLast()
    {
        GridViewItem? item = Last;
        if (item == null) return null;
        if (item == First)
        {
            First = Last = null;
        }
        else
        {
            Last = item.PrevItem;
            if (Last != null) Last.NextItem = null;
        }
        Count--;
        return item;
    }

    /// <summary>Puts <paramref name="newItem"/> in the place of <paramref name="curItem"/>; the count stays.</summary>
    public void ReplaceItem(GridViewItem curItem, GridViewItem newItem)
    {
        // The new item takes both links before the neighbours are redirected: in A-B-C with B
        // replaced by X, X first points at A and C, then both point at X. The old item keeps its
        // links until the pool clears them.
        newItem.PrevItem = curItem.PrevItem;
        newItem.NextItem = curItem.NextItem;
        if (newItem.PrevItem != null) newItem.PrevItem.NextItem = newItem;
        if (newItem.NextItem != null) newItem.NextItem.PrevItem = newItem;
        if (First == curItem) First = newItem;
        if (Last == curItem) Last = newItem;
    }

    public GridViewItem? GetItemByColumn(int column)
    {
        for (GridViewItem? item = First; item != null; item = item.NextItem)
            if (item.Column == column) return item;
        return null;
    }

    public GridViewItem? GetItemByRow(int row)
    {
        for (GridViewItem? item = First; item != null; item = item.NextItem)
            if (item.Row == row) return item;
        return null;
    }

    public void Clear()
    {
        GridViewItem? item = First;
        while (item != null)
        {
            // Read before the links are erased, or the walk would stop after one item.
            GridViewItem? next = item.NextItem;
            item.PrevItem = null;
            item.NextItem = null;
            item = next;
        }
        First = Last = null;
        Count = 0;
    }
}
