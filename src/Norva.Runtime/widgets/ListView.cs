/*
 * Runs the layout core of the list: set-up, the per-frame pass, geometry and dragging. A pass
 * repeats StepLayout, which recycles or adds one item at an end of mShownItems, until no change is
 * needed. New items pass through RequestItem, RecordItemSize and PlaceAt, and CheckItemPositions
 * then decides whether RelayoutShownItems must realign them with the content. With scroll bar
 * support mPositions supplies item starts and the total length; without it the content spans just
 * the shown items and is rebased as they change. InitListView must succeed before Update does
 * anything.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>A list of any length in a scroll rect that keeps item objects only near its viewport: items that
/// scroll far out go back to their template's pool, items about to scroll in come from the script's factory.</summary>
/// <remarks>
/// Runs on the main thread: its Update lays the list out (snap step, layout pass, pool flush), the drag
/// callbacks come from the event system, the rest from the scripts. The scroll rect on the same object
/// moves the content later in the frame (LateUpdate), so the layout follows it one frame behind.
/// Along the scroll axis, positions are handled as distances from the item 0 side ("u" below):
/// u = coordinate for BottomToTop and LeftToRight, u = −coordinate for TopToBottom and RightToLeft.
/// </remarks>
public partial class ListView : MonoBehaviour, IBeginDragHandler, IEndDragHandler, IDragHandler
{
    /// <summary>A layout pass stops after this many steps that each still asked for another.</summary>
    private const int MaxStepsPerPass = 9998;

    [SerializeField] private List<ItemPrefabConfData> mItemPrefabDataList = new();
    /// <summary>
    /// Choose this before InitListView, which derives mVertical, the pivots and the anchors from
    /// it, while Dir reads it on each use.
    /// </summary>
    [SerializeField] private ListItemArrangeType mArrangeType = ListItemArrangeType.TopToBottom;
    /// <summary>
    /// Decides whether positions come from recorded sizes in mPositions. ApplyCountToPositions can
    /// switch it off but does not switch it back on.
    /// </summary>
    [SerializeField] private bool mSupportScrollBar = true;
    [SerializeField] private bool mItemSnapEnable;
    [SerializeField] private Vector2 mViewPortSnapPivot = Vector2.Zero;
    [SerializeField] private Vector2 mItemSnapPivot = Vector2.Zero;
    [SerializeField] private int mMaxItemNum = 3;
    [SerializeField] private bool mIsPageView;
    [SerializeField] private Transform? mDotsRoot;

    public OnListViewStart? OnListViewStart;
    public OnListViewSnapItemFinished? OnListViewSnapItemFinished;
    public OnListViewSnapNearestChanged? OnListViewSnapNearestChanged;
    public Action? mOnBeginDragAction;
    public Action? mOnDragingAction;
    public Action? mOnEndDragAction;

    /// <summary>
    /// Pools by template name, for the factory's requests and for giving items back; mPools lists
    /// the same pools for the flush.
    /// </summary>
    private readonly Dictionary<string, ItemPool> mPoolByTemplateName = new();
    private readonly List<ItemPool> mPools = new();
    /// <summary>
    /// Kept in ascending index order. The layout looks only at both ends, so an item added out of
    /// order would break it.
    /// </summary>
    private readonly List<ListViewItem> mShownItems = new();
    private RectTransform? mContent;
    private ScrollRect? mScrollComponent;
    private RectTransform? mScrollRectTrans;
    private RectTransform? mViewport;
    private float mDefaultItemSizeWithPadding = 20;
    /// <summary>
    /// Zero is an empty list and a negative value an endless one.
    /// </summary>
    private int mTotalCount;
    private bool mVertical = true;
    private OnListViewGetItemByIndex? mItemFactory;
    /// <summary>
    /// Scratch space that each measurement overwrites; read the result before measuring another
    /// item.
    /// </summary>
    private readonly Vector3[] mCornerBuffer = new Vector3[4];
    /// <summary>
    /// Captured by ResetListView alone, so the layout notices a resized viewport only after that is
    /// called again.
    /// </summary>
    private readonly Vector3[] mViewportCorners = new Vector3[4];
    /// <summary>
    /// Lowest and highest index known to be available. Items outside this range are requested only
    /// while the probe flag of that side is on.
    /// </summary>
    private int mMinReadyIndex, mMaxReadyIndex;
    private bool mProbeBeforeMin = true, mProbeAfterMax = true;
    private ItemPosMgr mPositions = new(20);
    /// <summary>
    /// The recycle distances should exceed the create distances. Otherwise an item created at the
    /// edge would qualify for recycling right away, and the list would keep swapping the same
    /// items.
    /// </summary>
    private float mRecycleDistance0 = 300, mCreateDistance0 = 200, mRecycleDistance1 = 300, mCreateDistance1 = 200;
    private bool mDragging;
    /// <summary>
    /// Kept for the length of a drag, so that RelayoutShownItems can begin the drag again after
    /// moving the content.
    /// </summary>
    private PointerEventData? mDragEventCopy;
    /// <summary>
    /// The highest index with a recorded size, and that item's padding, which GetContentSize takes
    /// off because no gap belongs after the last item.
    /// </summary>
    private int mMaxSizedIndex;
    private float mMaxSizedPadding;
    /// <summary>
    /// Content position at the end of the last Update, from which ContentVelocity measures.
    /// </summary>
    private Vector3 mPrevContentPos;
    private Vector2 mDragVelocity;
    private bool mRestoreVelocity;
    private bool mInited;
    /// <summary>
    /// Stamped on each new item, so that CanRecycle can tell which ones the current pass created.
    /// </summary>
    private int mUpdatePass;

    public bool IsInited => mInited;
    public List<ListViewItem> ItemList => mShownItems;
    public bool IsVertList => mVertical;
    public int ItemTotalCount => mTotalCount;
    public RectTransform? ContainerTrans => mContent;
    public ScrollRect? ScrollRect => mScrollComponent;
    public bool IsDraging => mDragging;
    public List<ItemPrefabConfData> ItemPrefabDataList => mItemPrefabDataList;
    public ListItemArrangeType ArrangeType { get => mArrangeType; set => mArrangeType = value; }
    public bool SupportScrollBar { get => mSupportScrollBar; set => mSupportScrollBar = value; }

    /// <summary>Layout passes run so far.</summary>
    public int UpdatePassCount => mUpdatePass;

    private int Axis => mVertical ? 1 : 0;

    /// <summary>+1 where the list grows toward larger coordinates, −1 where toward smaller ones.</summary>
    private float Dir => mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.RightToLeft ? -1f : 1f;

    private float Along(Vector3 v) => mVertical ? v.Y : v.X;

    // ---- set-up ----

    public void InitListView(int itemTotalCount, OnListViewGetItemByIndex onGetItemByIndex, ListViewInitParam? initParam = null)
    {
        // Sets up the parts in dependency order; the first items appear only with the next layout
        // pass. Without a ScrollRect it stops before mInited is set, and Update stays idle.
        if (initParam != null)
        {
            mRecycleDistance0 = initParam.mDistanceForRecycle0;
            mCreateDistance0 = initParam.mDistanceForNew0;
            mRecycleDistance1 = initParam.mDistanceForRecycle1;
            mCreateDistance1 = initParam.mDistanceForNew1;
            mSnapSmoothTime = initParam.mSmoothDumpRate;
            mSnapFinishDistance = initParam.mSnapFinishThreshold;
            mSnapMaxSpeed = initParam.mSnapVecThreshold;
            mDefaultItemSizeWithPadding = initParam.mItemDefaultWithPaddingSize;
        }
        mScrollComponent = GetComponent<ScrollRect>();
        if (mScrollComponent == null)
        {
            Debug.LogError("ListView Init Failed! ScrollRect component not found!");
            return;
        }
        if (mRecycleDistance0 <= mCreateDistance0) Debug.LogError("mDistanceForRecycle0 should be bigger than mDistanceForNew0");
        if (mRecycleDistance1 <= mCreateDistance1) Debug.LogError("mDistanceForRecycle1 should be bigger than mDistanceForNew1");
        mSnap.Clear();
        mPositions = new ItemPosMgr(mDefaultItemSizeWithPadding);
        mScrollRectTrans = mScrollComponent.rectTransform;
        mContent = mScrollComponent.content;
        mViewport = mScrollComponent.viewport.IsAlive() ? mScrollComponent.viewport : mScrollRectTrans;
        if (mScrollComponent.horizontalScrollbar.IsAlive()
            && mScrollComponent.horizontalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport)
            Debug.LogError("ScrollRect.horizontalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        if (mScrollComponent.verticalScrollbar.IsAlive()
            && mScrollComponent.verticalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport)
            Debug.LogError("ScrollRect.verticalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        // Has to come before HookScrollbar, which chooses the bar by this axis.
        mVertical = mArrangeType is ListItemArrangeType.TopToBottom or ListItemArrangeType.BottomToTop;
        mScrollComponent.horizontal = !mVertical;
        mScrollComponent.vertical = mVertical;
        HookScrollbar();
        ApplyPivot(mViewport);
        if (mContent.IsAlive())
        {
            ApplyAnchor(mContent);
            ApplyPivot(mContent);
        }
        // Needs the content, under which the pools are set up.
        CreateItemPools();
        mItemFactory = onGetItemByIndex;
        if (mInited) Debug.LogError("ListView.InitListView method can be called only once.");
        mInited = true;
        // Comes after the viewport's pivot was changed, because the local corners captured here
        // are measured from that pivot.
        ResetListView(true);
        mSnap.Clear();
        mTotalCount = itemTotalCount;
        ApplyCountToPositions();
        mSnapRecheckFrames = 1;
        mMinReadyIndex = mMaxReadyIndex = 0;
        mProbeBeforeMin = mProbeAfterMax = true;
        UpdateContentSize();
    }

    /// <summary>Above this many items the sizes of every item are not kept (they would take 8 bytes each).</summary>
    public const int MaxSizedItemCount = 10_000_000;

    /// <summary>A negative count has no known end, so the scroll bar support goes off; so does a count too large to keep
    /// every item's size for.</summary>
    private void ApplyCountToPositions()
    {
        // The count 0 handed over at the end stands for keeping no positions at all; the layout
        // then works from the shown items alone.
        if (mTotalCount < 0) mSupportScrollBar = false;
        else if (mTotalCount > MaxSizedItemCount && mSupportScrollBar)
        {
            Debug.LogError("ListView item count " + mTotalCount.ToString(System.Globalization.CultureInfo.InvariantCulture)
                + " is above " + MaxSizedItemCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "; the scroll bar support is switched off");
            mSupportScrollBar = false;
        }
        mPositions.SetItemMaxCount(mSupportScrollBar ? mTotalCount : 0);
    }

    /// <summary>
    /// Call it after the viewport changed its size. It takes the new corners, returns to the start
    /// if asked, and requests a search for the nearest snap item.
    /// </summary>
    public void ResetListView(bool resetPos = true)
    {
        if (mViewport.IsAlive()) mViewport.GetLocalCorners(mViewportCorners);
        if (resetPos && mContent.IsAlive()) mContent.anchoredPosition3D = Vector3.Zero;
        if (mSnapRecheckFrames <= 0) mSnapRecheckFrames = 1;
    }

    /// <summary>
    /// Puts the pivot on the item 0 side, so that a position along the axis is that of the near
    /// edge and the viewport itself starts at 0. The pivot across the axis stays as it was.
    /// </summary>
    private void ApplyPivot(RectTransform rt)
    {
        Vector2 p = rt.pivot;
        switch (mArrangeType)
        {
            case ListItemArrangeType.TopToBottom: p.Y = 1; break;
            case ListItemArrangeType.BottomToTop: p.Y = 0; break;
            case ListItemArrangeType.LeftToRight: p.X = 0; break;
            case ListItemArrangeType.RightToLeft: p.X = 1; break;
        }
        rt.pivot = p;
    }

    /// <summary>
    /// Both anchors meet at the item 0 edge of the parent. Distances therefore count from there,
    /// and the length along the axis does not stretch with the parent.
    /// </summary>
    private void ApplyAnchor(RectTransform rt)
    {
        Vector2 min = rt.anchorMin, max = rt.anchorMax;
        switch (mArrangeType)
        {
            case ListItemArrangeType.TopToBottom: min.Y = max.Y = 1; break;
            case ListItemArrangeType.BottomToTop: min.Y = max.Y = 0; break;
            case ListItemArrangeType.LeftToRight: min.X = max.X = 0; break;
            case ListItemArrangeType.RightToLeft: min.X = max.X = 1; break;
        }
        rt.anchorMin = min;
        rt.anchorMax = max;
    }

    private void CreateItemPools()
    {
        foreach (ItemPrefabConfData data in mItemPrefabDataList)
        {
            GameObject? template = data?.mItemPrefab;
            // A refused template gets no pool, and NewListViewItem then answers null for its name.
            if (!DeferredItemPool<ListViewItem>.UsableTemplate(template, mPoolByTemplateName.Keys, out RectTransform rt)) continue;
            string name = template!.name;
            // The template itself is prepared before its pool is set up, since PlaceAt takes an
            // item's anchored position for its near edge.
            ApplyAnchor(rt);
            ApplyPivot(rt);
            if (template.GetComponent<ListViewItem>() == null) template.AddComponent<ListViewItem>();
            var pool = new ItemPool();
            pool.Init(template, data!.mPadding, data.mStartPosOffset, data.mInitCreateCount, mContent!);
            mPoolByTemplateName[name] = pool;
            mPools.Add(pool);
        }
    }

    // ---- per frame ----

    protected override void Update()
    {
        if (!mInited || !mContent.IsAlive() || !mScrollComponent.IsAlive()) return;
        // A relayout during a drag asked for the speed to be put back. It is restored only if the
        // scroll rect still moves the same way, which the positive product shows.
        if (mRestoreVelocity)
        {
            mRestoreVelocity = false;
            Vector2 v = mScrollComponent.velocity;
            if (mVertical ? v.Y * mDragVelocity.Y > 0 : v.X * mDragVelocity.X > 0)
                mScrollComponent.velocity = mDragVelocity;
        }
        // The order matters: positions are brought up to date first, then the snap moves the
        // content, and the layout follows the moved content. Recycled items are flushed last,
        // after the factory had its requests.
        if (mSupportScrollBar) mPositions.Update(false);
        if (mItemSnapEnable) UpdateSnap(immediate: false, forceSendEvent: false);
        UpdateListView(mRecycleDistance0, mRecycleDistance1, mCreateDistance0, mCreateDistance1);
        FlushRecycledItems();
        mPrevContentPos = mContent.anchoredPosition3D;
    }

    public void UpdateListView(float distanceForRecycle0, float distanceForRecycle1, float distanceForNew0, float distanceForNew1)
    {
        // Counted up before any item is requested, so that items of this pass carry the new number
        // and cannot be recycled within it.
        mUpdatePass++;
        if (!mContent.IsAlive() || !mViewport.IsAlive()) return;
        int loop = 0;
        while (true)
        {
            loop++;
            // Guards against a list that never settles, for example when items have no length and
            // the view is never filled.
            if (loop > MaxStepsPerPass)
            {
                Debug.LogError((mVertical ? "UpdateListView Vertical while loop " : "UpdateListView  Horizontal while loop ")
                    + loop.ToString(System.Globalization.CultureInfo.InvariantCulture) + " times! something is wrong!");
                return;
            }
            if (!StepLayout(distanceForRecycle0, distanceForRecycle1, distanceForNew0, distanceForNew1)) return;
        }
    }

    /// <summary>One change at most (recycle one end, or add at one end); answers whether another step is needed.</summary>
    private bool StepLayout(float r0, float r1, float n0, float n1)
    {
        if (mTotalCount == 0)
        {
            if (mShownItems.Count > 0) RecycleAllShownItems();
            return false;
        }
        // With nothing shown there are no ends to extend, so a first item is placed and the next
        // step goes on from it.
        if (mShownItems.Count == 0) return PlaceFirstItem();

        ListViewItem first = mShownItems[0], last = mShownItems[^1];
        ViewportSpan(out float v0, out float v1);
        ItemSpanInViewport(first, out float firstNear, out float firstFar);
        ItemSpanInViewport(last, out float lastNear, out float lastFar);

        // Takes an example viewport of 0 to 600 with a recycle distance of 300 and a create
        // distance of 200. A first item whose far edge is at -310 is recycled; one that starts at
        // -150 calls for another item before it.
        if (v0 - firstFar > r0 && CanRecycle(first))
        {
            mShownItems.RemoveAt(0);
            RecycleAfterRemoval(first);
            return true;
        }
        if (lastNear - v1 > r1 && CanRecycle(last))
        {
            mShownItems.RemoveAt(mShownItems.Count - 1);
            RecycleAfterRemoval(last);
            return true;
        }
        if (lastFar - v1 < n1)
        {
            int k = last.ItemIndex;
            // The shown item proves that its index exists, even beyond the known range, for
            // instance after a jump; the indexes behind it are then worth asking for.
            if (k > mMaxReadyIndex) { mMaxReadyIndex = k; mProbeAfterMax = true; }
            if (k + 1 <= mMaxReadyIndex || mProbeAfterMax)
            {
                ListViewItem? item = RequestItem(k + 1);
                if (item == null)
                {
                    // The list ends at this item for now, and the factory is not asked again on
                    // this side until something turns the probe on. The step goes on, since the
                    // near side may still need an item.
                    mMaxReadyIndex = k;
                    mProbeAfterMax = false;
                    CheckItemPositions();
                }
                else
                {
                    RecordItemSize(item);
                    mShownItems.Add(item);
                    // The new item starts after the last one's size and padding: at 390 when the
                    // last starts at 300 with size 80 and padding 10.
                    PlaceAt(item, ContentNear(last) + last.ItemSize + last.Padding);
                    UpdateContentSize();
                    CheckItemPositions();
                    if (k + 1 > mMaxReadyIndex) mMaxReadyIndex = k + 1;
                    return true;
                }
            }
        }
        if (v0 - firstNear < n0)
        {
            int k = first.ItemIndex;
            if (k < mMinReadyIndex) { mMinReadyIndex = k; mProbeBeforeMin = true; }
            if (!(k - 1 >= mMinReadyIndex || mProbeBeforeMin)) return false;
            ListViewItem? item = RequestItem(k - 1);
            if (item == null)
            {
                mMinReadyIndex = k;
                mProbeBeforeMin = false;
                return false;
            }
            RecordItemSize(item);
            mShownItems.Insert(0, item);
            // The position can fall below 0. Without scroll bar support, an item of 80 with
            // padding 10 before one at 0 lands at -90; CheckItemPositions then has it moved to 0
            // and the content shifted by 90, so nothing jumps on screen.
            PlaceAt(item, ContentNear(first) - item.ItemSize - item.Padding);
            UpdateContentSize();
            CheckItemPositions();
            if (k - 1 < mMinReadyIndex) mMinReadyIndex = k - 1;
            return true;
        }
        return false;
    }

    // Nothing recycles while dragged, nor in the pass that placed it.
    private bool CanRecycle(ListViewItem item) => !mDragging && item.ItemCreatedCheckFrameCount != mUpdatePass;

    private void RecycleAfterRemoval(ListViewItem item)
    {
        RecycleItemDeferred(item);
        // Without scroll bar support the content is only as long as the shown items, so losing one
        // changes its size and start. With the support the length comes from the recorded sizes
        // and stays.
        if (!mSupportScrollBar)
        {
            UpdateContentSize();
            CheckItemPositions();
        }
    }

    /// <summary>
    /// Picks the item that belongs at the current scroll position. With scroll bar support the
    /// recorded sizes give its index and start; without it item 0 goes to the near edge of the
    /// view. False ends the pass, and the next one tries again.
    /// </summary>
    private bool PlaceFirstItem()
    {
        // Content pulled past its start gives a negative distance, which counts as 0.
        float scrolled = MathF.Max(-Dir * Along(mContent!.anchoredPosition3D), 0);
        int index = 0;
        float u = scrolled;
        if (mSupportScrollBar)
        {
            if (!mPositions.GetItemIndexAndPosAtGivenPos(scrolled, out index, out u)) return false;
        }
        ListViewItem? item = RequestItem(index);
        if (item == null) return false;
        RecordItemSize(item);
        mShownItems.Add(item);
        PlaceAt(item, u);
        UpdateContentSize();
        return true;
    }

    /// <summary>Asks the factory for an item; indexes the list cannot hold are refused without asking.</summary>
    private ListViewItem? RequestItem(int index)
    {
        // A list with a known count has no item before 0, with or without the scroll bar support.
        if (index < 0 && (mSupportScrollBar || mTotalCount > 0)) return null;
        // An endless list skips this limit, and without scroll bar support it may have negative
        // indexes too.
        if (mTotalCount > 0 && index >= mTotalCount) return null;
        if (mItemFactory == null) return null;
        ListViewItem? item;
        try { item = mItemFactory(index); }
        catch (Exception e)
        {
            // A failing factory counts as "no item here"; the list stops growing on that side.
            Debug.LogException(e);
            return null;
        }
        if (!item.IsAlive()) return null;
        // Only a fresh item of this list can be placed: a shown one placed twice would be recycled twice.
        if (item.ParentListView != this || mShownItems.Contains(item))
        {
            Debug.LogError("ListView item factory answered an item that is not a new item of this list, for index "
                + index.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }
        // Index and pass number are set here, after the factory returned; RecordItemSize and
        // CanRecycle depend on them.
        item.ItemIndex = index;
        item.ItemCreatedCheckFrameCount = mUpdatePass;
        return item;
    }

    /// <summary>
    /// Keeps the size including padding, so that start positions can be summed directly. Indexes
    /// outside the list are ignored, and so are sizes that are infinite or not a number, which
    /// would spoil each sum they enter.
    /// </summary>
    private void RecordItemSize(ListViewItem item)
    {
        if (!mSupportScrollBar) return;
        int index = item.ItemIndex;
        if (index < 0 || index >= mTotalCount) return;
        float size = item.ItemSize + item.Padding;
        if (!float.IsFinite(size)) return;
        mPositions.SetItemSize(index, size);
        if (index >= mMaxSizedIndex)
        {
            mMaxSizedIndex = index;
            mMaxSizedPadding = item.Padding;
        }
    }

    /// <summary>
    /// Hands the item to its template's pool; FlushRecycledItems completes this later. Items
    /// without a template name or a known pool are left alone.
    /// </summary>
    private void RecycleItemDeferred(ListViewItem? item)
    {
        if (!item.IsAlive() || string.IsNullOrEmpty(item.ItemPrefabName)) return;
        if (mPoolByTemplateName.TryGetValue(item.ItemPrefabName, out ItemPool? pool)) pool.RecycleItem(item);
    }

    /// <summary>
    /// Does not flush; the caller or the next Update does that once replacements have been
    /// requested.
    /// </summary>
    private void RecycleAllShownItems()
    {
        foreach (ListViewItem item in mShownItems) RecycleItemDeferred(item);
        mShownItems.Clear();
    }

    private void FlushRecycledItems()
    {
        foreach (ItemPool pool in mPools) pool.ClearTmpRecycledItem();
    }

    // ---- geometry ----

    /// <summary>The item's near edge (item 0 side) in content space, as a distance along the list.</summary>
    private float ContentNear(ListViewItem item) => Dir * Along(item.CachedRectTransform.anchoredPosition3D);

    /// <summary>Puts the item's near edge at distance <paramref name="u"/> along the list, its offset across it.</summary>
    private void PlaceAt(ListViewItem item, float u) => PlaceAtCoordinate(item, Dir * u, 0);

    /// <summary>
    /// Coordinate is the raw value along the axis, with its sign, not a distance. The other axis
    /// takes the item's StartPosOffset.
    /// </summary>
    private void PlaceAtCoordinate(ListViewItem item, float coordinate, float depth)
    {
        item.CachedRectTransform.anchoredPosition3D = mVertical
            ? new Vector3(item.StartPosOffset, coordinate, depth)
            : new Vector3(coordinate, item.StartPosOffset, depth);
    }

    /// <summary>The item's near and far edges in the viewport's space, as distances along the list.</summary>
    private void ItemSpanInViewport(ListViewItem item, out float near, out float far)
    {
        item.CachedRectTransform.GetCornersIn(mViewport!, mCornerBuffer);
        Span(mCornerBuffer, out near, out far);
    }

    /// <summary>The viewport's item 0 edge and far edge as captured by <see cref="ResetListView"/>.</summary>
    private void ViewportSpan(out float v0, out float v1) => Span(mViewportCorners, out v0, out v1);

    /// <summary>
    /// Multiplying by Dir can swap the edges, so the smallest and largest of the four corners are
    /// taken. Top to bottom, corners at Y -100 and -180 give near 100 and far 180.
    /// </summary>
    private void Span(Vector3[] corners, out float near, out float far)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float a = Dir * Along(corners[i]);
            if (a < lo) lo = a;
            if (a > hi) hi = a;
        }
        near = lo;
        far = hi;
    }

    private float CapturedViewportLength
    {
        get
        {
            Span(mViewportCorners, out float v0, out float v1);
            return v1 - v0;
        }
    }

    private float ContentLength
    {
        get
        {
            Rect r = mContent!.rect;
            return mVertical ? r.height : r.width;
        }
    }

    /// <summary>
    /// The padding after the last item is not part of the content. Three items of 100 with padding
    /// 10 make 330 - 10 = 320 with scroll bar support, and 110 + 110 + 100 = 320 from the shown
    /// items without it.
    /// </summary>
    private float GetContentSize()
    {
        if (mSupportScrollBar)
        {
            float total = mPositions.mTotalSize;
            return total > 0 ? MathF.Max(total - mMaxSizedPadding, 0) : 0;
        }
        int n = mShownItems.Count;
        if (n == 0) return 0;
        if (n == 1) return mShownItems[0].ItemSize;
        float sum = 0;
        for (int i = 0; i < n - 1; i++) sum += mShownItems[i].ItemSizeWithPadding;
        return sum + mShownItems[^1].ItemSize;
    }

    /// <summary>
    /// Sets the size only when it differs, so repeated calls during a pass cost little.
    /// </summary>
    private void UpdateContentSize()
    {
        if (!mContent.IsAlive()) return;
        float size = GetContentSize();
        if (ContentLength != size)
            mContent.SetSizeWithCurrentAnchors(mVertical ? RectTransform.Axis.Vertical : RectTransform.Axis.Horizontal, size);
    }

    /// <summary>Lays the shown items out in sequence from where the first one belongs, moving the content
    /// so they stay where they were on screen.</summary>
    private void RelayoutShownItems()
    {
        if (mShownItems.Count == 0 || !mContent.IsAlive()) return;
        Vector3 pos = mContent.anchoredPosition3D;
        // Measured before the content is shifted below, so the shift does not count as speed.
        mDragVelocity = ContentVelocity(pos);
        ListViewItem first = mShownItems[0];
        // Where the first item belongs: its recorded start with scroll bar support, otherwise the
        // start of the content.
        float s = mSupportScrollBar ? mPositions.GetItemPos(first.ItemIndex) : 0;
        float f = ContentNear(first);
        float u = s;
        foreach (ListViewItem item in mShownItems)
        {
            PlaceAt(item, u);
            u += item.ItemSize + item.Padding;
        }
        // Shifts the content against the items. Top to bottom, a first item that moves from 480 to
        // 500 gives a difference of 20, the content goes up by 20, and the item looks unmoved.
        if (s - f != 0) MoveContentBy(-Dir * (s - f));
        // The running drag is begun anew from the copied event, so that it continues from the
        // shifted content and does not pull it back. The speed is set again now and once more in
        // the next Update.
        if (mDragging && mScrollComponent.IsAlive() && mDragEventCopy != null)
        {
            mScrollComponent.OnBeginDrag(mDragEventCopy);
            mScrollComponent.Rebuild(CanvasUpdate.PostLayout);
            mScrollComponent.velocity = mDragVelocity;
            mRestoreVelocity = true;
        }
    }

    /// <summary>The content's speed since the last frame. A paused frame takes its time from the game speed and the
    /// frame rate; when that is 0 too the speed is 0, never infinite or not a number.</summary>
    private Vector2 ContentVelocity(Vector3 pos)
    {
        float dt = Time.deltaTime;
        if (dt == 0)
        {
            LauncherComponent? launcher = Services.Launcher.IsAlive() ? Services.Launcher : Services.Launcher;
            dt = launcher != null && launcher.FrameRate > 0 ? launcher.GameSpeedCache / launcher.FrameRate : 0;
        }
        // Written as a negation so that a time that is not a number is caught too.
        if (!(dt > 0) || !float.IsFinite(dt)) return Vector2.Zero;
        var v = new Vector2((pos.X - mPrevContentPos.X) / dt, (pos.Y - mPrevContentPos.Y) / dt);
        return float.IsFinite(v.X) && float.IsFinite(v.Y) ? v : Vector2.Zero;
    }

    /// <summary>Moves the content along the axis by a coordinate difference.</summary>
    private void MoveContentBy(float delta)
    {
        Vector3 p = mContent!.anchoredPosition3D;
        if (mVertical) p.Y += delta; else p.X += delta;
        mContent.anchoredPosition3D = p;
    }

    /// <summary>
    /// Sets an absolute coordinate, unlike MoveContentBy; depth and the other axis stay.
    /// </summary>
    private void SetContentAxis(float coordinate)
    {
        Vector3 p = mContent!.anchoredPosition3D;
        if (mVertical) p.Y = coordinate; else p.X = coordinate;
        mContent.anchoredPosition3D = p;
    }

    /// <summary>Re-lays the items out when the first is not at the start it should have or the content's end and the
    /// last item disagree.</summary>
    private void CheckItemPositions()
    {
        if (mShownItems.Count == 0) return;
        float size = GetContentSize();
        ListViewItem first = mShownItems[0], last = mShownItems[^1];
        float firstNear = ContentNear(first);
        float lastFar = ContentNear(last) + last.ItemSize;
        // Four things call for a relayout: the first item starts before the content, the first
        // available item is not at 0, the content ends before the last item does, or the last
        // available item does not end exactly with the content.
        if (firstNear < 0 || (first.ItemIndex == mMinReadyIndex && firstNear != 0)
            || size < lastFar || (last.ItemIndex == mMaxReadyIndex && size != lastFar))
            RelayoutShownItems();
    }

    /// <summary>After a jump: no gap before the first item, and none after the last while the content is longer than the view.</summary>
    private void AlignContentToEnds()
    {
        if (mShownItems.Count == 0) return;
        RelayoutShownItems();
        float viewLength = ViewPortSize;
        float size = GetContentSize();
        ViewportSpan(out float v0, out float v1);
        ItemSpanInViewport(mShownItems[0], out float firstNear, out _);
        // A list that fits the view, or one that leaves space before its first item, goes back to
        // the start.
        if (size <= viewLength || firstNear > v0)
        {
            SetContentAxis(0);
            PlaceAt(mShownItems[0], 0);
            RelayoutShownItems();
            return;
        }
        ItemSpanInViewport(mShownItems[^1], out _, out float lastFar);
        float gap = v1 - lastFar;
        if (gap > 0)
        {
            ListViewItem first = mShownItems[0];
            // This shift is not meant to last. RelayoutShownItems finds the item off its place by
            // the gap, puts it back, and moves the content by that amount instead, which brings
            // the last item to the far edge of the view.
            PlaceAt(first, ContentNear(first) + gap);
            RelayoutShownItems();
        }
    }

    /// <summary>Shows the item at the item 0 side of the viewport, <paramref name="offset"/> inward.</summary>
    public void MovePanelToItemIndex(int itemIndex, float offset)
    {
        mScrollComponent?.StopMovement();
        mSnap.Clear();
        if (mTotalCount == 0 || !mContent.IsAlive()) return;
        // Only an endless list can have items before 0.
        if (itemIndex < 0 && mTotalCount > 0) return;
        if (mTotalCount > 0 && itemIndex >= mTotalCount) itemIndex = mTotalCount - 1;
        float viewLength = ViewPortSize;
        // Offsets that are negative or not a number become 0, and larger ones stop at the view's
        // length.
        if (!(offset >= 0)) offset = 0;
        if (offset > viewLength) offset = viewLength;
        // The item is placed where the view is now, and the content is not moved first. If the
        // view is at 1000 and the item belongs at 1600, a relayout puts it at 1600 and moves the
        // content by 600 with it.
        float scrolled = MathF.Max(-Dir * Along(mContent.anchoredPosition3D), 0);
        RecycleAllShownItems();
        ListViewItem? item = RequestItem(itemIndex);
        if (item == null)
        {
            FlushRecycledItems();
            return;
        }
        PlaceAt(item, scrolled + offset);
        RecordItemSize(item);
        mShownItems.Add(item);
        UpdateContentSize();
        // Wider distances than usual fill a whole view length on both sides in one pass, so
        // AlignContentToEnds can judge the ends.
        UpdateListView(viewLength + 100, viewLength + 100, viewLength, viewLength);
        AlignContentToEnds();
        FlushRecycledItems();
        // Must come before UpdateSnap: without a pending recheck the search is skipped when the
        // content has not moved, and the forced event would not be sent.
        if (mSnapRecheckFrames <= 0) mSnapRecheckFrames = 1;
        if (mItemSnapEnable) UpdateSnap(immediate: false, forceSendEvent: true);
    }

    // ---- dragging ----

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        // Only the left button drags the list. While mDragging is set, no item is recycled and no
        // snap runs.
        if (eventData.button != PointerEventData.InputButton.Left) return;
        mDragging = true;
        CopyDragEvent(eventData);
        mSnap.Clear();
        Invoke(mOnBeginDragAction);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The drag state is cleared before the action runs, so the action already finds the list
        // released.
        mDragEventCopy = null;
        mDragging = false;
        Invoke(mOnEndDragAction);
        if (mSnapRecheckFrames <= 0) mSnapRecheckFrames = 1;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Refreshes the copy on each move, so a drag begun again by a relayout starts from the
        // latest pointer position.
        CopyDragEvent(eventData);
        Invoke(mOnDragingAction);
    }

    private void CopyDragEvent(PointerEventData e)
    {
        // One copy is reused until the drag ends, and it takes over just these four values.
        mDragEventCopy ??= new PointerEventData();
        mDragEventCopy.button = e.button;
        mDragEventCopy.position = e.position;
        mDragEventCopy.pointerPressRaycast = e.pointerPressRaycast;
        mDragEventCopy.pointerCurrentRaycast = e.pointerCurrentRaycast;
    }

    /// <summary>
    /// An exception from a script's action is logged and goes no further, so the drag callbacks
    /// still finish their own work.
    /// </summary>
    private static void Invoke(Action? action)
    {
        if (action == null) return;
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
