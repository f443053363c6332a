/*
 * Moves the content so that a chosen cell's snap point meets the viewport's. On each frame
 * UpdateSnap refreshes the nearest cell, lets CanSnap veto the step, and drives mSnap from no
 * target through target set and moving to finished. Both snap points are expressed in the
 * content's coordinates, so their difference is the distance still to travel. A target needs a
 * shown item, which ties this step to the groups kept by the content pass.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Snapping: the cell nearest the viewport's snap point glides onto it once the user lets go and the
/// scrolling has slowed down.</summary>
public partial class GridView
{
    /// <summary>
    /// Carried by reference from one SmoothDamp call to the next, so it has to outlive the frame.
    /// </summary>
    private float mSnapVelocity;
    private float mSnapSmoothTime = 0.3f;
    private float mSnapFinishDistance = 0.1f;
    /// <summary>
    /// Compared with the scroll velocity on each axis separately; a faster scroll blocks the snap
    /// and clears a running one.
    /// </summary>
    private float mSnapMaxSpeed = 145f;
    [SerializeField] private bool mItemSnapEnable;
    public OnGridViewSnapItemFinished? OnGridViewSnapItemFinished;
    public OnGridViewSnapNearestChanged? OnGridViewSnapNearestChanged;
    /// <summary>
    /// Updates that recompute the nearest cell although the content stands still. It starts at 1
    /// because a content resting at zero equals the initial mLastSnapContentPos and would otherwise
    /// look already checked.
    /// </summary>
    private int mSnapRecheckFrames = 1;
    [SerializeField] private Vector2 mViewPortSnapPivot;
    [SerializeField] private Vector2 mItemSnapPivot;
    private readonly GridSnapData mSnap = new();
    private Vector3 mLastSnapContentPos;
    private ClickEventListener? mVScrollbarListener, mHScrollbarListener;
    private RowColumnPair mNearestCell;

    public bool ItemSnapEnable { get => mItemSnapEnable; set => mItemSnapEnable = value; }
    public RowColumnPair CurSnapNearestItemRowColumn => mNearestCell;
    public Vector2 ViewPortSnapPivot { get => mViewPortSnapPivot; set => mViewPortSnapPivot = value; }
    public Vector2 ItemSnapPivot { get => mItemSnapPivot; set => mItemSnapPivot = value; }

    /// <summary>The snap's state, for scripts that show it.</summary>
    public SnapStatus CurSnapStatus => mSnap.mSnapStatus;

    public void SetSnapTargetItemRowColumn(int row, int column)
    {
        // Only negative values are corrected here. A cell beyond the grid or outside the shown
        // range has no item, and UpdateSnapTarget then drops the target.
        mSnap.mSnapTarget = new RowColumnPair(Math.Max(row, 0), Math.Max(column, 0));
        mSnap.mSnapStatus = SnapStatus.TargetHasSet;
        mSnap.mIsForceSnapTo = true;
    }

    public void ClearSnapData() => mSnap.Clear();

    public void FinishSnapImmediately() => UpdateSnap(true);

    public void ForceSnapUpdateCheck()
    {
        if (mSnapRecheckFrames < 1) mSnapRecheckFrames = 1;
    }

    private void HookScrollbarEvents()
    {
        if (!mItemSnapEnable || mScrollComponent == null) return;
        mVScrollbarListener = null;
        mHScrollbarListener = null;
        if (mScrollComponent.vertical && mScrollComponent.verticalScrollbar.IsAlive())
            mVScrollbarListener = Hook(mScrollComponent.verticalScrollbar.gameObject);
        if (mScrollComponent.horizontal && mScrollComponent.horizontalScrollbar.IsAlive())
            mHScrollbarListener = Hook(mScrollComponent.horizontalScrollbar.gameObject);
    }

    private ClickEventListener Hook(GameObject bar)
    {
        // The listener has one slot for each event, so hooking replaces a down or up handler set
        // earlier on the same scrollbar.
        ClickEventListener listener = ClickEventListener.Get(bar);
        listener.SetPointerDownHandler(OnScrollbarPointerDown);
        listener.SetPointerUpHandler(OnScrollbarPointerUp);
        return listener;
    }

    /// <summary>
    /// Clearing ends a running glide, and the pressed state then keeps CanSnap false until the
    /// release.
    /// </summary>
    private void OnScrollbarPointerDown(GameObject bar) => mSnap.Clear();

    private void OnScrollbarPointerUp(GameObject bar) => ForceSnapUpdateCheck();

    /// <summary>The viewport's snap point for a content position, in the content's coordinates.</summary>
    public Vector2 GetViewPortSnapPoint(Vector2 p)
    {
        // Content offset and viewport pivot combine here. For the top-left arrangement, a 400 by
        // 300 viewport, pivot (0.5, 0.5) and content at (-100, 200) give x = 200 + 100 = 300 and y
        // = -200 - 150 = -350.
        float w = ViewPortWidth, h = ViewPortHeight;
        Vector2 vp = mViewPortSnapPivot;
        return mArrangeType switch
        {
            GridItemArrangeType.TopLeftToBottomRight => new(w * vp.X - p.X, -p.Y - h * (1 - vp.Y)),
            GridItemArrangeType.BottomLeftToTopRight => new(w * vp.X - p.X, h * vp.Y - p.Y),
            GridItemArrangeType.TopRightToBottomLeft => new(-p.X - w * (1 - vp.X), -p.Y - h * (1 - vp.Y)),
            GridItemArrangeType.BottomRightToTopLeft => new(-p.X - w * (1 - vp.X), h * vp.Y - p.Y),
            _ => Vector2.Zero,
        };
    }

    /// <summary>A cell's snap point, in the content's coordinates.</summary>
    public Vector2 GetItemSnapPoint(int row, int column)
    {
        // The absolute position is an unsigned distance, so each arrangement adds its own signs. A
        // cell at (100, 50) of size 80 by 60 with pivot (0.5, 0.5) gives (140, -80) from the top
        // left and (-140, -80) from the top right.
        Vector2 a = GetItemAbsPos(row, column), s = mItemSize, ip = mItemSnapPivot;
        return mArrangeType switch
        {
            GridItemArrangeType.TopLeftToBottomRight => new(a.X + s.X * ip.X, -a.Y - s.Y * (1 - ip.Y)),
            GridItemArrangeType.BottomLeftToTopRight => new(a.X + s.X * ip.X, a.Y + s.Y * ip.Y),
            GridItemArrangeType.TopRightToBottomLeft => new(-a.X - s.X * (1 - ip.X), -a.Y - s.Y * (1 - ip.Y)),
            GridItemArrangeType.BottomRightToTopLeft => new(-a.X - s.X * (1 - ip.X), a.Y + s.Y * ip.Y),
            _ => Vector2.Zero,
        };
    }

    private bool HasScrollableContent()
    {
        if (mTotalCount == 0 || mScrollComponent == null) return false;
        if (mScrollComponent.horizontal && ContentWidth > ViewPortWidth) return true;
        return mScrollComponent.vertical && ContentHeight > ViewPortHeight;
    }

    /// <summary>Of the nine cells around the one at the snap point, the nearest; ties go to the smaller row, then column.</summary>
    public RowColumnPair FindNearestCell(float x, float y)
    {
        // The containing cell is not enough, because the pivot may put a neighbour's snap point
        // closer. With cells 100 wide and an item pivot of 0, x = 90 lies in column 0 (snap point
        // 0), yet column 1 (snap point 100) wins.
        RowColumnPair c = CellAtDistance(x, y);
        var best = new RowColumnPair(-1, -1);
        float smallest = float.MaxValue;
        var point = new Vector2(x, y);
        for (int row = c.mRow - 1; row <= c.mRow + 1; row++)
        {
            for (int column = c.mColumn - 1; column <= c.mColumn + 1; column++)
            {
                // Neighbours past the grid's edge are skipped; when none remains the result is
                // (-1, -1).
                if (row < 0 || row >= mRowCount || column < 0 || column >= mColumnCount) continue;
                float d = Vector2.DistanceSquared(GetItemSnapPoint(row, column), point);
                if (d < smallest)
                {
                    best = new RowColumnPair(row, column);
                    smallest = d;
                }
            }
        }
        return best;
    }

    private void UpdateNearestCell(bool forceSendEvent)
    {
        if (!mItemSnapEnable || mShownGroups.Count == 0 || !HasScrollableContent()) return;
        Vector2 p = ClampContentPos(ContentPos);
        if (p.X == mLastSnapContentPos.X && p.Y == mLastSnapContentPos.Y)
        {
            // An unmoved content is skipped unless a recheck is pending, and each recheck uses up
            // one count. A moved content is recomputed without touching the counter.
            if (mSnapRecheckFrames < 1)
            {
                mLastSnapContentPos = new Vector3(p, 0);
                return;
            }
            mSnapRecheckFrames--;
        }
        mLastSnapContentPos = new Vector3(p, 0);
        Vector2 v = GetViewPortSnapPoint(p);
        RowColumnPair cell = FindNearestCell(v.X, v.Y);
        if (cell.mRow < 0)
        {
            mNearestCell = new RowColumnPair(-1, -1);
            return;
        }
        RowColumnPair previous = mNearestCell;
        mNearestCell = cell;
        if (forceSendEvent || cell != previous) OnGridViewSnapNearestChanged?.Invoke();
    }

    private bool CanSnap()
    {
        if (mDragging || mScrollComponent == null) return false;
        if (mVScrollbarListener.IsAlive() && mVScrollbarListener.IsPressd) return false;
        if (mHScrollbarListener.IsAlive() && mHScrollbarListener.IsPressd) return false;
        if (!HasScrollableContent()) return false;
        Vector2 velocity = mScrollComponent.velocity;
        if (MathF.Abs(velocity.X) > mSnapMaxSpeed || MathF.Abs(velocity.Y) > mSnapMaxSpeed) return false;
        // Still springing back from an over-scroll.
        Vector2 p = ContentPos, clamped = ClampContentPos(p);
        // An overshoot of up to 3 units on each axis counts as settled: where the range starts at
        // 0, -2 may snap and -5 must spring back first.
        return MathF.Abs(p.X - clamped.X) <= 3f && MathF.Abs(p.Y - clamped.Y) <= 3f;
    }

    private void UpdateSnapTarget()
    {
        if (mShownGroups.Count == 0)
        {
            mSnap.Clear();
            return;
        }
        if (mSnap.mSnapStatus == SnapStatus.SnapMoveFinish)
        {
            // A finished snap rests while its target is still the nearest cell; once another cell
            // is nearest, a new target is chosen.
            if (mSnap.mSnapTarget == mNearestCell) return;
            mSnap.mSnapStatus = SnapStatus.NoTargetSet;
        }
        if (mSnap.mSnapStatus == SnapStatus.SnapMoving)
        {
            // A target set by a script survives passing nearer cells on the way, while an
            // automatic one is given up for the new nearest cell.
            if (mSnap.mSnapTarget == mNearestCell || mSnap.mIsForceSnapTo) return;
            mSnap.mSnapStatus = SnapStatus.NoTargetSet;
        }
        if (mSnap.mSnapStatus == SnapStatus.NoTargetSet)
        {
            // With no shown item the state stays without a target and is tried again on the next
            // frame. This also covers a nearest cell of (-1, -1).
            if (GetShownItemByRowColumn(mNearestCell.mRow, mNearestCell.mColumn) == null) return;
            mSnap.mSnapTarget = mNearestCell;
            mSnap.mSnapStatus = SnapStatus.TargetHasSet;
            mSnap.mIsForceSnapTo = false;
        }
        // A separate check rather than an else, so a target found just above starts its glide in
        // the same frame.
        if (mSnap.mSnapStatus == SnapStatus.TargetHasSet)
        {
            GridViewItem? item = GetShownItemByRowColumn(mSnap.mSnapTarget.mRow, mSnap.mSnapTarget.mColumn);
            if (item == null)
            {
                mSnap.mIsForceSnapTo = false;
                mSnap.mSnapStatus = SnapStatus.NoTargetSet;
                return;
            }
            PrepareSnapMove(item.Row, item.Column);
            mSnap.mSnapStatus = SnapStatus.SnapMoving;
        }
    }

    private void PrepareSnapMove(int row, int column)
    {
        // Moving the content by the viewport point minus the cell point makes the two meet. With
        // differences of -40 and 30, the glide is 50 long in direction (-0.8, 0.6); an axis that
        // cannot scroll contributes 0.
        Vector2 t = GetItemSnapPoint(row, column);
        Vector2 v = GetViewPortSnapPoint(ClampContentPos(ContentPos));
        float dx = mScrollComponent!.horizontal ? v.X - t.X : 0f;
        float dy = mScrollComponent.vertical ? v.Y - t.Y : 0f;
        float d = MathF.Sqrt(dx * dx + dy * dy);
        mSnap.mTargetSnapVal = d;
        mSnap.mCurSnapVal = 0;
        // A new glide starts from rest, not with the speed the last one ended at.
        mSnapVelocity = 0;
        // Below this length the division is avoided and the zero direction keeps the content where
        // it is.
        mSnap.mSnapNeedMoveDir = d > 1e-5f ? new Vector2(dx / d, dy / d) : Vector2.Zero;
    }

    private void UpdateSnap(bool immediate)
    {
        if (!mItemSnapEnable || !Ready) return;
        // Runs before CanSnap, so the nearest cell and its event also follow drags and fast
        // scrolling.
        UpdateNearestCell(false);
        Vector2 q = ContentPos;
        if (!CanSnap())
        {
            mSnap.Clear();
            return;
        }
        UpdateSnapTarget();
        if (mSnap.mSnapStatus != SnapStatus.SnapMoving) return;
        Vector2 velocity = mScrollComponent!.velocity;
        // Leftover inertia would move the content as well and pull it off the glide's line.
        if (MathF.Abs(velocity.X) + MathF.Abs(velocity.Y) > 0) mScrollComponent.StopMovement();
        float old = mSnap.mCurSnapVal;
        mSnap.mCurSnapVal = Mathf.SmoothDamp(mSnap.mCurSnapVal, mSnap.mTargetSnapVal, ref mSnapVelocity, mSnapSmoothTime, float.PositiveInfinity, Time.deltaTime);
        if (!immediate && MathF.Abs(mSnap.mTargetSnapVal - mSnap.mCurSnapVal) >= mSnapFinishDistance)
        {
            // Only this frame's progress is added: going from 12 to 20 moves the content 8 units
            // along the direction.
            q += (mSnap.mCurSnapVal - old) * mSnap.mSnapNeedMoveDir;
        }
        else
        {
            // The whole remainder is measured from the old value, so the glide lands exactly. With
            // a target of 50, going from 49.85 to 49.93 adds 0.15; an immediate finish covers the
            // full rest the same way.
            q += (mSnap.mTargetSnapVal - old) * mSnap.mSnapNeedMoveDir;
            mSnap.mSnapStatus = SnapStatus.SnapMoveFinish;
            // The item the glide ended on: the target's (the nearest cell may already be another).
            GridViewItem? item = GetShownItemByRowColumn(mSnap.mSnapTarget.mRow, mSnap.mSnapTarget.mColumn);
            if (item != null) OnGridViewSnapItemFinished?.Invoke(item);
        }
        // Near an edge the clamp can end the move before the two points meet, and the snap still
        // counts as finished.
        q = ClampContentPos(q);
        mContent!.anchoredPosition3D = new Vector3(q, 0);
    }
}
