/*
 * Carries the calls scripts make on a running list: a new count, refreshes, size and template
 * changes, and lookups among the shown items. A refresh gives shown items back to their pools,
 * asks the factory for replacements through RequestItem, places them, and lets UpdateContentSize
 * and RelayoutShownItems bring content and positions into line. NewListViewItem serves the same
 * path from the other end: the factory calls it to get an item that RequestItem will accept.
 * InitListView has to run first, because the pools and the content are set there.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

// What the scripts call after InitListView: the count, refreshes, size and template changes, items for the
// factory, and the shown items.
public partial class ListView
{
    public int ShownItemCount => mShownItems.Count;

    /// <summary>The viewport's height in a vertical list, its width otherwise.</summary>
    public float ViewPortSize => mVertical ? ViewPortHeight : ViewPortWidth;
    public float ViewPortWidth => mViewport.IsAlive() ? mViewport.rect.width : 0;
    public float ViewPortHeight => mViewport.IsAlive() ? mViewport.rect.height : 0;

    /// <summary>
    /// Keeps the scroll position if the last shown item still exists. With items 10 to 18 shown, a
    /// count of 30 leaves them in place, since 29 is at least 18; a count of 15 jumps to item 14
    /// instead.
    /// </summary>
    public void SetTotalNum(int itemCount, bool resetPos = false)
    {
        mSnap.Clear();
        mTotalCount = itemCount;
        ApplyCountToPositions();
        if (itemCount == 0)
        {
            // An empty list has nothing to ask the factory for, so both probes go off until the
            // next count turns them on.
            mMinReadyIndex = mMaxReadyIndex = 0;
            mProbeBeforeMin = mProbeAfterMax = false;
            RecycleAllShownItems();
            FlushRecycledItems();
            UpdateContentSize();
            return;
        }
        // An endless list (negative count) has no last item to clamp to or jump to.
        bool endless = itemCount < 0;
        if (!endless && mMaxReadyIndex >= itemCount) mMaxReadyIndex = itemCount - 1;
        mSnapRecheckFrames = 1;
        // The factory may now have items where it refused before, so both ends may be asked again.
        mProbeBeforeMin = mProbeAfterMax = true;
        if (!resetPos && mShownItems.Count > 0 && (endless || itemCount - 1 >= mShownItems[^1].ItemIndex))
        {
            UpdateContentSize();
            RelayoutShownItems();
            return;
        }
        MovePanelToItemIndex(resetPos || mShownItems.Count == 0 ? 0 : itemCount - 1, 0);
    }

    public void RefreshItemByItemIndex(int itemIndex)
    {
        // The old position is read before the item goes back to its pool, and the replacement
        // takes over its coordinate and depth. OnItemSizeChanged then moves the later items if the
        // new one has another size.
        int at = IndexOfShown(itemIndex);
        if (at < 0) return;
        ListViewItem old = mShownItems[at];
        Vector3 pos = old.CachedRectTransform.anchoredPosition3D;
        // Out of the shown list before it is given back, so it is never both shown and pooled.
        mShownItems.RemoveAt(at);
        RecycleItemDeferred(old);
        ListViewItem? item = RequestItem(itemIndex);
        if (item == null)
        {
            // Closes the gap by asking again for consecutive indexes. If 4, 5, 6 were shown and 5
            // is refused, two items are left, so 4 and 5 are requested; a second refusal of 5
            // leaves only 4 for the next layout pass to build on.
            if (mShownItems.Count > 0) RefreshAllShownItemWithFirstIndex(mShownItems[0].ItemIndex);
            else FlushRecycledItems();
            return;
        }
        mShownItems.Insert(at, item);
        PlaceAtCoordinate(item, Along(pos), pos.Z);
        OnItemSizeChanged(itemIndex);
        FlushRecycledItems();
    }

    public void RefreshAllShownItem()
    {
        if (mShownItems.Count == 0) return;
        RefreshAllShownItemWithFirstIndex(mShownItems[0].ItemIndex);
    }

    /// <summary>
    /// Requests as many items as were shown, from the given index on. All are put at the old first
    /// item's position at first; RelayoutShownItems spreads them out and uses that position to keep
    /// the picture still.
    /// </summary>
    public void RefreshAllShownItemWithFirstIndex(int firstItemIndex)
    {
        int n = mShownItems.Count;
        if (n == 0) return;
        Vector3 p = mShownItems[0].CachedRectTransform.anchoredPosition3D;
        RecycleAllShownItems();
        for (int k = 0; k < n; k++)
        {
            ListViewItem? item = RequestItem(firstItemIndex + k);
            // Stopping at the first refusal keeps the shown indexes consecutive.
            if (item == null) break;
            AppendShownAt(item, p);
        }
        UpdateContentSize();
        RelayoutShownItems();
        FlushRecycledItems();
    }

    /// <summary>Places a new item at a point along the axis (its offset across it), records its size and shows it last.</summary>
    private void AppendShownAt(ListViewItem item, Vector3 pos)
    {
        PlaceAtCoordinate(item, Along(pos), pos.Z);
        RecordItemSize(item);
        mShownItems.Add(item);
    }

    /// <summary>
    /// Only one item is requested here; the layout pass below fills in its neighbours on both sides
    /// with the list's own distances.
    /// </summary>
    public void RefreshAllShownItemWithFirstIndexAndPos(int firstItemIndex, Vector3 pos)
    {
        RecycleAllShownItems();
        ListViewItem? item = RequestItem(firstItemIndex);
        if (item == null) return;
        AppendShownAt(item, pos);
        UpdateContentSize();
        RelayoutShownItems();
        UpdateListView(mRecycleDistance0, mRecycleDistance1, mCreateDistance0, mCreateDistance1);
        FlushRecycledItems();
    }

    /// <summary>
    /// Call this after a shown item changed its length. The size has to be recorded first, because
    /// the content size and the relayout are both computed from the recorded sizes.
    /// </summary>
    public void OnItemSizeChanged(int itemIndex)
    {
        ListViewItem? item = GetShownItemByItemIndex(itemIndex);
        if (item == null) return;
        RecordItemSize(item);
        UpdateContentSize();
        RelayoutShownItems();
    }

    public void OnItemPrefabChanged(string prefabName)
    {
        ItemPrefabConfData? data = GetItemPrefabConfData(prefabName);
        if (data?.mItemPrefab == null || !mPoolByTemplateName.TryGetValue(prefabName, out ItemPool? pool)) return;
        int firstIndex = -1;
        Vector3 firstPos = default;
        bool anyShown = mShownItems.Count > 0;
        if (anyShown)
        {
            firstIndex = mShownItems[0].ItemIndex;
            firstPos = mShownItems[0].CachedRectTransform.anchoredPosition3D;
        }
        // Every shown item is given back and flushed before the pool is emptied and set up again,
        // so no item of the old template is still on show at that point.
        RecycleAllShownItems();
        FlushRecycledItems();
        pool.DestroyAllItem();
        pool.Init(data.mItemPrefab, data.mPadding, data.mStartPosOffset, data.mInitCreateCount, mContent!);
        if (anyShown && firstIndex >= 0) RefreshAllShownItemWithFirstIndexAndPos(firstIndex, firstPos);
    }

    /// <summary>
    /// Answers null for a name that has no pool. The transform is reset because PlaceAt later sets
    /// only the position, and ParentListView is the mark RequestItem checks before it accepts an
    /// item.
    /// </summary>
    public ListViewItem? NewListViewItem(string itemPrefabName)
    {
        if (itemPrefabName == null || !mPoolByTemplateName.TryGetValue(itemPrefabName, out ItemPool? pool) || !mContent.IsAlive()) return null;
        ListViewItem item = pool.GetItem();
        RectTransform rt = item.CachedRectTransform;
        rt.SetParent(mContent, false);
        rt.localScale = Vector3.One;
        rt.anchoredPosition3D = Vector3.Zero;
        rt.localEulerAngles = Vector3.Zero;
        item.ParentListView = this;
        return item;
    }

    /// <summary>
    /// Empty or destroyed templates are logged and passed over; the first one with the name wins.
    /// </summary>
    public ItemPrefabConfData? GetItemPrefabConfData(string prefabName)
    {
        foreach (ItemPrefabConfData data in mItemPrefabDataList)
        {
            if (data?.mItemPrefab == null || !data.mItemPrefab.IsAlive())
            {
                Debug.LogError("A item prefab is null ");
                continue;
            }
            if (data.mItemPrefab.name == prefabName) return data;
        }
        return null;
    }

    private int IndexOfShown(int itemIndex)
    {
        for (int i = 0; i < mShownItems.Count; i++)
            if (mShownItems[i].ItemIndex == itemIndex) return i;
        return -1;
    }

    public ListViewItem? GetShownItemByItemIndex(int itemIndex)
    {
        int at = IndexOfShown(itemIndex);
        return at < 0 ? null : mShownItems[at];
    }

    /// <summary>
    /// Relies on the shown items being in index order. With 5 to 9 shown, index 2 gives item 5 and
    /// index 20 gives item 9; the snap uses this to head for a target that is not shown yet.
    /// </summary>
    public ListViewItem? GetShownItemNearestItemIndex(int itemIndex)
    {
        int n = mShownItems.Count;
        if (n == 0) return null;
        if (itemIndex < mShownItems[0].ItemIndex) return mShownItems[0];
        if (itemIndex > mShownItems[^1].ItemIndex) return mShownItems[^1];
        return GetShownItemByItemIndex(itemIndex);
    }

    public ListViewItem? GetShownItemByIndex(int index) => index >= 0 && index < mShownItems.Count ? mShownItems[index] : null;

    /// <summary>
    /// An index outside the shown items throws here.
    /// </summary>
    public ListViewItem GetShownItemByIndexWithoutCheck(int index) => mShownItems[index];

    /// <summary>
    /// Compares by reference and answers the place among the shown items, not the ItemIndex.
    /// </summary>
    public int GetIndexInShownItemList(ListViewItem? item)
    {
        if (item == null) return -1;
        for (int i = 0; i < mShownItems.Count; i++)
            if (ReferenceEquals(mShownItems[i], item)) return i;
        return -1;
    }

    /// <summary>Calls the action with each shown item in order. It walks a copy, so an action that changes the
    /// list (a refresh, a new count) neither skips nor repeats items nor breaks the walk.</summary>
    public void DoActionForEachShownItem(Action<ListViewItem, object?>? action, object? param)
    {
        if (action == null) return;
        foreach (ListViewItem item in mShownItems.ToArray())
            action(item, param);
    }

    public Vector3 GetItemCornerPosInViewPort(ListViewItem item, ItemCornerEnum corner = ItemCornerEnum.LeftBottom)
    {
        ArgumentNullException.ThrowIfNull(item);
        // The buffer is shared with the layout code and is overwritten by the next measurement, so
        // only the one corner is handed out. Before set-up there is no viewport, and the item's
        // own space is used.
        item.CachedRectTransform.GetCornersIn(mViewport ?? item.CachedRectTransform, mCornerBuffer);
        return mCornerBuffer[(int)corner];
    }
}
