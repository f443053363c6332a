using System.Numerics;

namespace Norva.Runtime;

/// <summary>A grid view's snap: its state, the target cell and the glide towards it.</summary>
public sealed class GridSnapData
{
    public SnapStatus mSnapStatus = SnapStatus.NoTargetSet;
    public RowColumnPair mSnapTarget;
    public Vector2 mSnapNeedMoveDir;
    public float mTargetSnapVal;
    public float mCurSnapVal;
    public bool mIsForceSnapTo;

    /// <summary>Back to no target; the target and the glide values stay.</summary>
    public void Clear()
    {
        mIsForceSnapTo = false;
        mSnapStatus = SnapStatus.NoTargetSet;
    }
}
