namespace Norva.Runtime;

/// <summary>Sizes and start positions of every item of a list whose items differ in size, in groups of 100:
/// sizes the content for a scroll bar and finds the item at a scroll position.</summary>
public sealed class ItemPosMgr
{
    public const int mItemMaxCountPerGroup = 100;

    public List<ItemSizeGroup> mGroups = new();
    public int mDirtyGroupFrom = int.MaxValue;
    public float mTotalSize;
    public float mItemDefaultSize = 20;
    public int mLastSizedGroup;

    public ItemPosMgr(float itemDefaultSize)
    {
        mItemDefaultSize = itemDefaultSize;
    }

    public void SetItemMaxCount(int maxCount)
    {
        maxCount = Math.Max(0, maxCount);
        int per = mItemMaxCountPerGroup;
        int q = maxCount / per, r = maxCount % per;
        mDirtyGroupFrom = 0;
        mTotalSize = 0;
        int needed = q + (r > 0 ? 1 : 0);
        int inLast = r > 0 ? r : per;
        if (mGroups.Count > needed)
            mGroups.RemoveRange(needed, mGroups.Count - needed);
        else if (mGroups.Count < needed)
        {
            if (mGroups.Count > 0) mGroups[^1].ClearOldData();
            for (int i = mGroups.Count; i < needed; i++) mGroups.Add(new ItemSizeGroup(i, mItemDefaultSize));
        }
        else if (mGroups.Count > 0) mGroups[^1].ClearOldData();

        if (mLastSizedGroup > mGroups.Count - 1) mLastSizedGroup = mGroups.Count - 1;
        if (mLastSizedGroup < 0) mLastSizedGroup = 0;
        if (mGroups.Count == 0) return;
        for (int i = 0; i < mGroups.Count - 1; i++) mGroups[i].SetItemCount(per);
        mGroups[^1].SetItemCount(inLast);
        foreach (ItemSizeGroup g in mGroups) mTotalSize += g.mGroupSize;
    }

    public void SetItemSize(int itemIndex, float size)
    {
        int gi = itemIndex / mItemMaxCountPerGroup;
        ItemSizeGroup group = mGroups[gi];
        float change = group.SetItemSize(itemIndex % mItemMaxCountPerGroup, size);
        if (change != 0 && gi < mDirtyGroupFrom) mDirtyGroupFrom = gi;
        mTotalSize += change;
        if (size > 0 && gi > mLastSizedGroup) mLastSizedGroup = gi;
    }

    public float GetItemPos(int itemIndex)
    {
        Update(true);
        return mGroups[itemIndex / mItemMaxCountPerGroup].GetItemStartPos(itemIndex % mItemMaxCountPerGroup);
    }

    /// <summary>Brings start positions up to date: all groups, or at most two (the per-frame step).</summary>
    public void Update(bool updateAll)
    {
        int count = mGroups.Count;
        if (count == 0 || mDirtyGroupFrom >= count) return;
        int done = 0;
        for (int i = mDirtyGroupFrom; i < count; i++)
        {
            mDirtyGroupFrom++;
            ItemSizeGroup g = mGroups[i];
            g.UpdateAllItemStartPos();
            g.mGroupStartPos = i == 0 ? 0 : mGroups[i - 1].mGroupEndPos;
            g.mGroupEndPos = g.mGroupStartPos + g.mGroupSize;
            done++;
            if (!updateAll && done >= 2) break;
        }
    }

    public bool GetItemIndexAndPosAtGivenPos(float pos, out int index, out float itemPos)
    {
        Update(true);
        index = 0;
        itemPos = 0;
        if (mGroups.Count == 0) return true;
        int high = mGroups.Count - 1;
        if (mItemDefaultSize == 0)
        {
            if (mLastSizedGroup < 0) mLastSizedGroup = 0;
            high = mLastSizedGroup;
        }
        int low = 0;
        ItemSizeGroup? found = null;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            ItemSizeGroup g = mGroups[mid];
            if (g.mGroupStartPos <= pos && g.mGroupEndPos >= pos) { found = g; break; }
            if (g.mGroupEndPos < pos) low = mid + 1;
            else high = mid - 1;
        }
        if (found == null) return false;
        int k = found.GetItemIndexByPos(pos - found.mGroupStartPos);
        if (k < 0) return false;
        index = found.mGroupIndex * mItemMaxCountPerGroup + k;
        itemPos = found.GetItemStartPos(k);
        return true;
    }
}
