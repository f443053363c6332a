namespace Norva.Runtime;

/// <summary>The sizes and start positions of up to 100 consecutive items of a list.</summary>
/// <remarks>Sizes are kept per group so a changed size re-sums one group; start positions are recomputed
/// lazily from the first stale item.</remarks>
public sealed class ItemSizeGroup
{
    public float[] mItemSizeArray = null!;
    public float[] mItemStartPosArray = null!;
    public int mItemCount;
    public int mDirtyFrom = ItemPosMgr.mItemMaxCountPerGroup;
    public float mGroupSize;
    public float mGroupStartPos;
    public float mGroupEndPos;
    public int mGroupIndex;
    public float mDefaultSize;
    public int mLastSizedIndex;

    public ItemSizeGroup(int index, float itemDefaultSize)
    {
        mGroupIndex = index;
        mDefaultSize = itemDefaultSize;
        Init();
    }

    public void Init()
    {
        int n = ItemPosMgr.mItemMaxCountPerGroup;
        mItemSizeArray = new float[n];
        if (mDefaultSize != 0)
            Array.Fill(mItemSizeArray, mDefaultSize);
        mItemStartPosArray = new float[n];
        mItemStartPosArray[0] = 0;
        mItemCount = n;
        mDirtyFrom = mDefaultSize != 0 ? 0 : n;
        mGroupSize = mDefaultSize * n;
    }

    public float GetItemStartPos(int index) => mGroupStartPos + mItemStartPosArray[index];

    public bool IsDirty => mDirtyFrom < mItemCount;

    /// <summary>Stores a size and answers the change of the group's total.</summary>
    public float SetItemSize(int index, float size)
    {
        if (size > 0 && index > mLastSizedIndex) mLastSizedIndex = index;
        float old = mItemSizeArray[index];
        if (size == old) return 0;
        mItemSizeArray[index] = size;
        if (index < mDirtyFrom) mDirtyFrom = index;
        float change = size - old;
        mGroupSize += change;
        return change;
    }

    public void SetItemCount(int count)
    {
        // The last index in use, not one past it.
        if (mLastSizedIndex > count - 1) mLastSizedIndex = count - 1;
        if (count == mItemCount) return;
        // Slots a longer list exposes start at the default size, as the slots of a new group do.
        if (count > mItemCount && mDefaultSize != 0)
        {
            for (int i = mItemCount; i < count; i++) mItemSizeArray[i] = mDefaultSize;
            if (mItemCount < mDirtyFrom) mDirtyFrom = mItemCount;
        }
        mItemCount = count;
        RecalcGroupSize();
    }

    public void RecalcGroupSize()
    {
        float sum = 0;
        for (int i = 0; i < mItemCount; i++) sum += mItemSizeArray[i];
        mGroupSize = sum;
    }

    /// <summary>The index of the item that covers <paramref name="pos"/> (from the group start), or -1.</summary>
    public int GetItemIndexByPos(float pos)
    {
        if (mItemCount == 0) return -1;
        int high = mItemCount - 1;
        if (mDefaultSize == 0)
        {
            if (mLastSizedIndex < 0) mLastSizedIndex = 0;
            high = mLastSizedIndex;
        }
        int low = 0;
        while (low <= high)
        {
            int mid = (low + high) / 2;
            float start = mItemStartPosArray[mid];
            float end = start + mItemSizeArray[mid];
            if (start <= pos && end >= pos) return mid;
            if (end < pos) low = mid + 1;
            else high = mid - 1;
        }
        return -1;
    }

    public void UpdateAllItemStartPos()
    {
        if (mDirtyFrom >= mItemCount) return;
        for (int i = Math.Max(mDirtyFrom, 1); i < mItemCount; i++)
            mItemStartPosArray[i] = mItemStartPosArray[i - 1] + mItemSizeArray[i - 1];
        mDirtyFrom = mItemCount;
    }

    public void ClearOldData()
    {
        for (int i = mItemCount; i < mItemSizeArray.Length; i++) mItemSizeArray[i] = 0;
    }
}
