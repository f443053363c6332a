/*
 * Moves the content so that the nearest item, or one a script chose, comes to rest on the
 * viewport's snap point. On each frame UpdateSnap finds the nearest item, checks with CanSnap that
 * nothing else is moving the content, lets UpdateSnapTarget advance the state in mSnap, and then
 * moves the content by one step. Scripts, page turns and dot clicks only store a target through
 * SetSnapTargetItemIndex; the movement follows in later frames, and only while snapping is
 * enabled. A target that is not shown yet is approached by way of the closest shown item.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

// Snapping an item onto the viewport's snap point, snaps ordered by scripts, and the page view with its dots.
public partial class ListView
{
    /// <summary>The state of one list's snap.</summary>
    public sealed class ListSnapData
    {
        public SnapStatus mSnapStatus = SnapStatus.NoTargetSet;
        /// <summary>
        /// The item index the snap is heading for, even while an interim item is being approached.
        /// </summary>
        public int mSnapTargetIndex;
        /// <summary>
        /// The whole way the content has to move, as a signed coordinate difference fixed by
        /// StartMoveTo.
        /// </summary>
        public float mTargetSnapVal;
        /// <summary>
        /// The part of that way already covered; it starts at 0, and each frame moves the content
        /// by the change in it.
        /// </summary>
        public float mCurSnapVal;
        /// <summary>
        /// True for a target ordered through SetSnapTargetItemIndex: it is kept while moving,
        /// whereas an unforced target is replaced when another item becomes the nearest.
        /// </summary>
        public bool mIsForceSnapTo;
        /// <summary>
        /// True while the move aims at a shown item on the way, because the wanted one has not been
        /// created yet.
        /// </summary>
        public bool mIsTempTarget;
        public int mTempTargetIndex = -1;
        /// <summary>
        /// Speed for interim moves; zero or less means mSnapMoveDefaultSpeed is used.
        /// </summary>
        public float mMoveMaxAbsVec = -1;

        /// <summary>Back to no target; the target index and the values stay.</summary>
        public void Clear()
        {
            mSnapStatus = SnapStatus.NoTargetSet;
            mTempTargetIndex = -1;
            mMoveMaxAbsVec = -1;
            mIsForceSnapTo = false;
        }
    }

    /// <summary>A release slower than this keeps the page view on its page.</summary>
    private const float PageTurnSpeed = 50f;

    /// <summary>How far past an end the content may lie and still snap.</summary>
    private const float SnapEndSlack = 3f;

    /// <summary>
    /// Speed that SmoothDamp carries from frame to frame. Interim moves set it too, so the final
    /// approach starts at their speed.
    /// </summary>
    private float mSnapVelocity;
    private float mSnapSmoothTime = 0.3f;
    private float mSnapFinishDistance = 0.1f;
    /// <summary>
    /// While the scroll rect moves the content faster than this, CanSnap refuses and the snap is
    /// cleared.
    /// </summary>
    private float mSnapMaxSpeed = 145;
    private float mSnapMoveDefaultSpeed = 3400;
    /// <summary>
    /// Index of the item nearest the snap point at the last search, or -1 if none was found.
    /// </summary>
    private int mNearestIndex = -1;
    /// <summary>
    /// Number of further searches to run even though the content stands still. It is raised after
    /// changes that can alter the nearest item without any scrolling.
    /// </summary>
    private int mSnapRecheckFrames = 1;
    private ClickEventListener? mScrollbarListener;
    private readonly ListSnapData mSnap = new();
    private Vector3 mLastSnapContentPos;
    private readonly List<DotElem> mDots = new();

    public bool ItemSnapEnable { get => mItemSnapEnable; set => mItemSnapEnable = value; }
    public float SnapMoveDefaultMaxAbsVec { get => mSnapMoveDefaultSpeed; set => mSnapMoveDefaultSpeed = value; }
    public int CurSnapNearestItemIndex => mNearestIndex;
    // Settings a template sets; settable here because this toolkit has no editor.
    public bool IsPageView { get => mIsPageView; set => mIsPageView = value; }
    public int MaxItemNum { get => mMaxItemNum; set => mMaxItemNum = value; }
    public Transform? DotsRoot { get => mDotsRoot; set => mDotsRoot = value; }
    public Vector2 ViewPortSnapPivot { get => mViewPortSnapPivot; set => mViewPortSnapPivot = value; }
    public Vector2 ItemSnapPivot { get => mItemSnapPivot; set => mItemSnapPivot = value; }

    /// <summary>The snap state, for reading.</summary>
    public ListSnapData SnapData => mSnap;

    /// <summary>The page dots found at start.</summary>
    public IReadOnlyList<DotElem> Dots => mDots;

    protected override void Start()
    {
        if (mIsPageView)
        {
            // A page view takes over all three drag actions here, so actions assigned before Start
            // are replaced.
            mOnBeginDragAction = static () => { };
            mOnDragingAction = static () => { };
            mOnEndDragAction = OnPageViewEndDrag;
            if (mDotsRoot.IsAlive())
            {
                for (int i = 0; i < mDotsRoot.childCount; i++)
                {
                    Transform child = mDotsRoot.GetChild(i);
                    var dot = new DotElem
                    {
                        mDotElemRoot = child.gameObject,
                        mDotSmall = child.Find("Small")?.gameObject,
                        mDotBig = child.Find("Big")?.gameObject,
                    };
                    // Each handler needs its own copy; the loop variable is shared and would hold
                    // the final count by the time of a click.
                    int page = i;
                    ClickEventListener.Get(child.gameObject).SetClickEventHandler(_ => OnDotClicked(page));
                    mDots.Add(dot);
                }
            }
        }
        if (OnListViewStart != null)
        {
            try { OnListViewStart(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    /// <summary>
    /// Needs mVertical and mScrollComponent to be set, as it picks the bar of the scroll axis.
    /// Pressing the bar drops the current snap, and letting go asks for a new search.
    /// </summary>
    private void HookScrollbar()
    {
        Scrollbar? bar = mVertical ? mScrollComponent!.verticalScrollbar : mScrollComponent!.horizontalScrollbar;
        if (!bar.IsAlive()) return;
        mScrollbarListener = ClickEventListener.Get(bar.gameObject);
        mScrollbarListener.SetPointerDownHandler(_ => mSnap.Clear());
        mScrollbarListener.SetPointerUpHandler(_ => ForceSnapUpdateCheck());
    }

    /// <summary>
    /// Indexes are clamped to the list when its count is known; an endless list takes them as they
    /// come. The scroll is stopped first, since leftover speed above mSnapMaxSpeed would make
    /// CanSnap fail and wipe the target on the next frame.
    /// </summary>
    public void SetSnapTargetItemIndex(int itemIndex, float moveMaxAbsVec)
    {
        mScrollComponent?.StopMovement();
        if (mTotalCount > 0)
        {
            if (itemIndex >= mTotalCount) itemIndex = mTotalCount - 1;
            if (itemIndex < 0) itemIndex = 0;
        }
        mSnap.mSnapTargetIndex = itemIndex;
        mSnap.mSnapStatus = SnapStatus.TargetHasSet;
        mSnap.mIsForceSnapTo = true;
        mSnap.mMoveMaxAbsVec = moveMaxAbsVec;
    }

    public void ClearSnapData() => mSnap.Clear();

    /// <summary>
    /// Covers the whole remaining distance in one call instead of easing over several frames.
    /// </summary>
    public void FinishSnapImmediately()
    {
        if (mItemSnapEnable) UpdateSnap(immediate: true, forceSendEvent: false);
    }

    /// <summary>
    /// Makes the next UpdateSnap look for the nearest item even if the content has not moved.
    /// </summary>
    public void ForceSnapUpdateCheck()
    {
        if (mSnapRecheckFrames <= 0) mSnapRecheckFrames = 1;
    }

    /// <summary>The viewport's snap point and an item's, as distances from the item 0 side: the snap pivots are fractions
    /// measured from the left and bottom edges, so lists that grow down or left count them from the other edge.</summary>
    private float ViewportSnapPoint()
    {
        // TopToBottom with a pivot of 0.25 in a viewport 400 high gives (1 - 0.25) * 400 = 300
        // from the top.
        float v = mVertical ? mViewPortSnapPivot.Y : mViewPortSnapPivot.X;
        return (Dir < 0 ? 1 - v : v) * ViewPortSize;
    }

    private float ItemSnapShare()
    {
        float q = mVertical ? mItemSnapPivot.Y : mItemSnapPivot.X;
        return Dir < 0 ? 1 - q : q;
    }

    /// <summary>
    /// Stores for each shown item how far the content must move to bring it onto the snap point.
    /// Top to bottom, with the snap point at 200 and the item's own point at 180, the result is -1
    /// * (200 - 180) = -20, which moves the content 20 down.
    /// </summary>
    public void UpdateAllShownItemSnapData()
    {
        if (!mItemSnapEnable || mShownItems.Count == 0) return;
        float p = ViewportSnapPoint(), q = ItemSnapShare();
        // Only the first item is measured; the others follow from sizes and paddings, so the items
        // must be laid out in sequence.
        ItemSpanInViewport(mShownItems[0], out float e, out _);
        foreach (ListViewItem item in mShownItems)
        {
            float c = e + item.ItemSize * q;
            item.DistanceWithViewPortSnapCenter = Dir * (p - c);
            e += item.ItemSize + item.Padding;
        }
    }

    private void FindNearestItem(bool forceSendEvent)
    {
        Vector3 content = mContent!.anchoredPosition3D;
        bool moved = Along(content) != Along(mLastSnapContentPos);
        mLastSnapContentPos = content;
        if (!moved)
        {
            // Nothing moved and no recheck is pending, so the last result stands and no event is
            // sent, not even a forced one.
            if (mSnapRecheckFrames < 1) return;
            mSnapRecheckFrames--;
        }
        float p = ViewportSnapPoint(), q = ItemSnapShare();
        ItemSpanInViewport(mShownItems[0], out float e, out _);
        float best = float.MaxValue;
        int bestAt = -1;
        for (int i = 0; i < mShownItems.Count; i++)
        {
            ListViewItem item = mShownItems[i];
            float d = MathF.Abs(p - (e + item.ItemSize * q));
            // Along the list the distances fall and then rise, so the search ends at the first
            // item that is no closer. On a tie the earlier item stays.
            if (!(d < best)) break;
            best = d;
            bestAt = i;
            e += item.ItemSize + item.Padding;
        }
        if (bestAt < 0)
        {
            mNearestIndex = -1;
            return;
        }
        ListViewItem nearest = mShownItems[bestAt];
        bool changed = nearest.ItemIndex != mNearestIndex;
        // Set before the dots and the callback, which both go by the new index.
        mNearestIndex = nearest.ItemIndex;
        if ((forceSendEvent || changed) && OnListViewSnapNearestChanged != null)
        {
            UpdatePageDots();
            try { OnListViewSnapNearestChanged(nearest); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
    }

    /// <summary>
    /// False while the user drags or holds the scroll bar, when the content fits the view, when it
    /// still moves fast, or when it lies past an end by more than the slack. UpdateSnap clears the
    /// snap in all these cases.
    /// </summary>
    private bool CanSnap()
    {
        if (mDragging) return false;
        if (mScrollbarListener.IsAlive() && mScrollbarListener.IsPressd) return false;
        float view = CapturedViewportLength, length = ContentLength;
        if (length <= view) return false;
        Vector2 v = mScrollComponent!.velocity;
        if (MathF.Abs(mVertical ? v.Y : v.X) > mSnapMaxSpeed) return false;
        // At the start of the list u is 0, and at its end it is view minus length. A view of 400
        // and a content of 1000 allow -603 to 3.
        float u = Dir * Along(mContent!.anchoredPosition3D);
        return u >= view - length - SnapEndSlack && u <= SnapEndSlack;
    }

    private void UpdateSnap(bool immediate, bool forceSendEvent)
    {
        if (!mItemSnapEnable || mShownItems.Count == 0 || !mContent.IsAlive() || !mScrollComponent.IsAlive()) return;
        FindNearestItem(forceSendEvent);
        if (!CanSnap())
        {
            mSnap.Clear();
            return;
        }
        Vector2 v = mScrollComponent.velocity;
        float speed = mVertical ? v.Y : v.X;
        UpdateSnapTarget();
        if (mSnap.mSnapStatus != SnapStatus.SnapMoving) return;
        // The scroll rect's own motion would add to the snap's steps, so it is ended once a snap
        // move is under way.
        if (speed != 0) mScrollComponent.StopMovement();

        float old = mSnap.mCurSnapVal, target = mSnap.mTargetSnapVal;
        float dt = Time.deltaTime;
        if (mSnap.mIsTempTarget)
        {
            // Interim moves run at constant speed and do not slow down at items on the way. At
            // 3400 per second, a frame of 0.02 s covers 68, or the rest if that is less.
            float travel = mSnap.mMoveMaxAbsVec > 0 ? mSnap.mMoveMaxAbsVec : mSnapMoveDefaultSpeed;
            mSnapVelocity = target < 0 ? -travel : travel;
            float step = travel * dt;
            float left = target - old;
            mSnap.mCurSnapVal = MathF.Abs(left) <= step ? target : old + MathF.Sign(left) * step;
        }
        else
        {
            // Speed left from a move in the other direction would first carry the content away
            // from the target.
            if (mSnapVelocity * target < 0) mSnapVelocity = 0;
            mSnap.mCurSnapVal = Mathf.SmoothDamp(old, target, ref mSnapVelocity, mSnapSmoothTime, float.PositiveInfinity, dt);
        }
        if (immediate || MathF.Abs(target - mSnap.mCurSnapVal) < mSnapFinishDistance)
        {
            // Adds exactly what is missing, so the item ends on the snap point and not merely
            // within the finish distance.
            MoveContentBy(target - old);
            mSnap.mCurSnapVal = target;
            mSnap.mSnapStatus = SnapStatus.SnapMoveFinish;
            if (OnListViewSnapItemFinished != null && GetShownItemByItemIndex(mNearestIndex) is ListViewItem done)
            {
                try { OnListViewSnapItemFinished(done); }
                catch (Exception ex) { Debug.LogException(ex); }
            }
        }
        else MoveContentBy(mSnap.mCurSnapVal - old);
        ClampContentToEnds();
    }

    /// <summary>
    /// Keeps a snap from pulling the content past either end: the first and last items stop at the
    /// edge of the view even when their snap points lie further on.
    /// </summary>
    private void ClampContentToEnds()
    {
        float u = Dir * Along(mContent!.anchoredPosition3D);
        float lower = CapturedViewportLength - ContentLength, upper = 0;
        if (u < lower) u = lower;
        else if (u > upper) u = upper;
        SetContentAxis(Dir * u);
    }

    /// <summary>
    /// The states are tested one after another so that a single call can fall through from a
    /// finished or abandoned move to a new target and start moving at once.
    /// </summary>
    private void UpdateSnapTarget()
    {
        ListSnapData s = mSnap;
        if (mShownItems.Count == 0)
        {
            s.Clear();
            return;
        }
        if (s.mSnapStatus == SnapStatus.SnapMoveFinish)
        {
            // The snap rests while its target remains the nearest item; once another takes over, a
            // new target is chosen below.
            if (mNearestIndex == s.mSnapTargetIndex) return;
            s.mSnapStatus = SnapStatus.NoTargetSet;
        }
        if (s.mSnapStatus == SnapStatus.SnapMoving)
        {
            if (s.mIsForceSnapTo)
            {
                // Only an interim move needs watching. As the layout creates items closer to the
                // target, the move is aimed at them, and finally at the target itself.
                if (!s.mIsTempTarget) return;
                ListViewItem? toward = GetShownItemNearestItemIndex(s.mSnapTargetIndex);
                if (toward == null)
                {
                    s.Clear();
                    return;
                }
                if (toward.ItemIndex == s.mSnapTargetIndex)
                {
                    StartMoveTo(toward, interim: false);
                }
                else if (toward.ItemIndex != s.mTempTargetIndex)
                {
                    StartMoveTo(toward, interim: true);
                }
                return;
            }
            if (mNearestIndex == s.mSnapTargetIndex) return;
            s.mSnapStatus = SnapStatus.NoTargetSet;
        }
        if (s.mSnapStatus == SnapStatus.NoTargetSet)
        {
            // Without a shown nearest item there is nothing to aim at, and the state stays as it
            // is until a later search finds one.
            if (GetShownItemByItemIndex(mNearestIndex) == null) return;
            s.mSnapTargetIndex = mNearestIndex;
            s.mSnapStatus = SnapStatus.TargetHasSet;
            s.mIsForceSnapTo = false;
        }
        if (s.mSnapStatus == SnapStatus.TargetHasSet)
        {
            ListViewItem? toward = GetShownItemNearestItemIndex(s.mSnapTargetIndex);
            if (toward == null)
            {
                s.Clear();
                return;
            }
            StartMoveTo(toward, interim: toward.ItemIndex != s.mSnapTargetIndex);
        }
    }

    /// <summary>
    /// Distances are measured afresh because the content has moved since the last time. The way
    /// covered restarts at 0 from the current position, so this also serves to change the aim in
    /// the middle of a move.
    /// </summary>
    private void StartMoveTo(ListViewItem item, bool interim)
    {
        UpdateAllShownItemSnapData();
        mSnap.mTargetSnapVal = item.DistanceWithViewPortSnapCenter;
        mSnap.mCurSnapVal = 0;
        mSnap.mSnapStatus = SnapStatus.SnapMoving;
        mSnap.mIsTempTarget = interim;
        if (interim) mSnap.mTempTargetIndex = item.ItemIndex;
    }

    private void OnPageViewEndDrag()
    {
        float s = mScrollComponent.IsAlive() ? mScrollComponent.velocity.X : 0;
        int k = mNearestIndex;
        ListViewItem? item = GetShownItemByItemIndex(k);
        if (item == null)
        {
            mSnap.Clear();
            return;
        }
        int target;
        if (MathF.Abs(s) < PageTurnSpeed) target = k;
        else
        {
            // Where the page's left edge lies tells how far it was pulled. In a left-to-right
            // list, page 2 at -120 turns to page 3 on a leftward release and returns to 2 on a
            // rightward one. SetSnapTargetItemIndex clamps results before the first page or after
            // the last.
            float c = GetItemCornerPosInViewPort(item, ItemCornerEnum.LeftTop).X;
            if (c > 0) target = s > 0 ? k - 1 : k;
            else if (c < 0) target = s > 0 ? k : k + 1;
            else target = s > 0 ? k - 1 : k + 1;
        }
        SetSnapTargetItemIndex(target, -1);
    }

    private void UpdatePageDots()
    {
        int n = mNearestIndex;
        // Pages without a dot leave the dots as they are.
        if (n < 0 || n >= mMaxItemNum || n >= mDots.Count) return;
        for (int i = 0; i < mDots.Count; i++)
        {
            bool current = i == n;
            DotElem dot = mDots[i];
            if (dot.mDotBig.IsAlive()) dot.mDotBig.SetActive(current);
            if (dot.mDotSmall.IsAlive()) dot.mDotSmall.SetActive(!current);
        }
    }

    /// <summary>
    /// Ignored while no nearest item is known or when the dot belongs to the page already shown.
    /// </summary>
    private void OnDotClicked(int index)
    {
        int n = mNearestIndex;
        if (n < 0 || n == index || n >= mMaxItemNum) return;
        SetSnapTargetItemIndex(index, -1);
    }
}
