/*
 * Turns an item count and a factory callback into a scrolling grid. InitGridView finds the scroll
 * parts, builds a pool for each usable template and derives counts and sizes; from then on
 * UpdateGridViewContent converts the scrolled distance into a range of cells and matches
 * mShownGroups to it. Dropped items return to the pool named by their template. Settings recompute
 * the derived values in order and force a range check, because an unmoved content otherwise reuses
 * its last range. Distances run positive from the starting corner, and GetItemPos and
 * ClampContentPos add the signs.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Debug = Norva.Engine.Debug;

namespace Norva.Runtime;

/// <summary>A long grid inside a scroll rect that keeps item objects only for the cells in the viewport and a
/// margin around it; the scripts own the data and hand the view an item count and an item factory.</summary>
/// <remarks>Each frame, once set up: the snap step, one content pass, then the pools deactivate what was given
/// back and not taken again. The scroll rect moves the content later in the frame, so the items follow a frame
/// later. A set-up that failed leaves the view marked set up but idle.</remarks>
public partial class GridView : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// Leads from an item's ItemPrefabName back to the pool that made it; mPools holds the same
    /// pools for iteration.
    /// </summary>
    private readonly Dictionary<string, GridItemPool> mPoolByTemplateName = new(StringComparer.Ordinal);
    private readonly List<GridItemPool> mPools = new();
    [SerializeField] private List<GridViewItemPrefabConfData> mItemPrefabDataList = new();
    [SerializeField] private GridItemArrangeType mArrangeType = GridItemArrangeType.TopLeftToBottomRight;
    private RectTransform? mContent;
    private ScrollRect? mScrollComponent;
    private RectTransform? mScrollRectTrans;
    private RectTransform? mViewport;
    private int mTotalCount;
    [SerializeField] private int mFixedRowOrColumnCount = 1;
    [SerializeField] private RectOffset mPadding = new();
    [SerializeField] private Vector2 mItemPadding;
    [SerializeField] private Vector2 mItemSize;
    [SerializeField] private Vector2 mItemRecycleDistance = new(50, 50);
    /// <summary>
    /// The step from one cell's start to the next: a size of 100 with a gap of 10 gives 110.
    /// </summary>
    private Vector2 mItemSizeWithPadding;
    /// <summary>
    /// Padding on the side where the layout begins, so for a top-right arrangement X holds the
    /// right padding and Y the top one.
    /// </summary>
    private Vector2 mStartPad;
    private Vector2 mEndPad;
    private OnGridViewGetItemByRowColumn? mItemFactory;
    private readonly List<GridItemGroup> mSpareGroups = new();
    /// <summary>
    /// Kept in ascending GroupIndex order without gaps, because ShownItem finds a group by
    /// subtracting the first index.
    /// </summary>
    private readonly List<GridItemGroup> mShownGroups = new();
    private bool mDragging;
    private int mRowCount, mColumnCount;
    public Action<PointerEventData>? mOnBeginDragAction, mOnDragingAction, mOnEndDragAction;
    [SerializeField] private GridFixedType mGridFixedType = GridFixedType.ColumnCountFixed;
    private bool mInited;
    private bool mInitFailed;
    private bool mWarnedFixedCount;
    private int mUpdatePass;
    private readonly GridShownRange mShownRange = new();
    /// <summary>
    /// Passes that recompute the range although the scrolled distance is unchanged; needed when
    /// sizes or counts change under a still content.
    /// </summary>
    private int mRangeRecheckFrames = 1;
    private int mMaxItemNum = 6;

    public OnGridViewStart? OnGridViewStart;

    public List<GridViewItemPrefabConfData> ItemPrefabDataList => mItemPrefabDataList;
    public GridItemArrangeType ArrangeType { get => mArrangeType; set => mArrangeType = value; }
    public RectTransform? ContainerTrans => mContent;
    public ScrollRect? ScrollRect => mScrollComponent;
    public int ItemTotalCount => mTotalCount;
    public RectOffset Padding { get => mPadding; set => SetPadding(value); }
    public Vector2 ItemPadding { get => mItemPadding; set => SetItemPadding(value); }
    public Vector2 ItemSize { get => mItemSize; set => SetItemSize(value); }
    public Vector2 ItemSizeWithPadding => mItemSizeWithPadding;
    public Vector2 ItemRecycleDistance { get => mItemRecycleDistance; set => mItemRecycleDistance = value; }
    public bool IsDraging => mDragging;
    public bool IsInited => mInited;
    public int MaxItemNum => mMaxItemNum;
    public int RowCount => mRowCount;
    public int ColumnCount => mColumnCount;
    public GridFixedType GridFixedType => mGridFixedType;
    public int FixedRowOrColumnCount => mFixedRowOrColumnCount;

    /// <summary>Groups shown now (rows when the column count is fixed, columns otherwise).</summary>
    public int ShownGroupCount => mShownGroups.Count;

    /// <summary>Content passes run so far.</summary>
    public int UpdatePass => mUpdatePass;

    public IReadOnlyList<GridItemPool> Pools => mPools;

    public float ViewPortWidth => mViewport.IsAlive() ? mViewport.rect.width : 0f;
    public float ViewPortHeight => mViewport.IsAlive() ? mViewport.rect.height : 0f;

    // Working views idle until a set-up succeeded.
    private bool Ready => mInited && !mInitFailed && mContent.IsAlive();

    /// <summary>The fixed count, at least 1: a smaller one is logged once and taken as 1.</summary>
    private int FixedCount
    {
        get
        {
            // The result serves as a divisor in the index and count arithmetic, so it must not
            // reach 0.
            if (mFixedRowOrColumnCount >= 1) return mFixedRowOrColumnCount;
            if (!mWarnedFixedCount)
            {
                mWarnedFixedCount = true;
                Debug.LogError(Txt.Format("The fixed row or column count {0} is below 1; the grid uses 1.", mFixedRowOrColumnCount));
            }
            return 1;
        }
    }

    protected override void Start()
    {
        base.Start();
        OnGridViewStart?.Invoke();
    }

    // ---- Set-up -------------------------------------------------------------------------------------------

    public void InitGridView(int itemTotalCount, OnGridViewGetItemByRowColumn onGetItemByRowColumn)
        => InitGridView(itemTotalCount, onGetItemByRowColumn, null, null);

    public void InitGridView(int itemTotalCount, OnGridViewGetItemByRowColumn onGetItemByRowColumn, GridViewSettingParam? settingParam)
        => InitGridView(itemTotalCount, onGetItemByRowColumn, settingParam, null);

    public void InitGridView(int itemTotalCount, OnGridViewGetItemByRowColumn onGetItemByRowColumn, GridViewSettingParam? settingParam, GridViewInitParam? initParam)
    {
        if (mInited)
        {
            Debug.LogError("Pallavon.InitListView method can be called only once.");
            return;
        }
        // Set before any check, so a failed set-up also counts as the one permitted call and
        // cannot be repeated.
        mInited = true;
        // Marked failed until every step is through, so a throw part-way leaves the view idle.
        mInitFailed = true;
        if (itemTotalCount < 0)
        {
            Debug.LogError("itemTotalCount is  < 0");
            itemTotalCount = 0;
        }
        // Has to come before UpdateAllGridSetting, which derives paddings, cell steps and counts
        // from these fields. An unusable value throws here and leaves the view idle.
        if (settingParam != null) ApplySettingParam(settingParam);
        if (initParam != null)
        {
            // A value that is not a number would turn the glide into one; such a value keeps the default.
            if (float.IsFinite(initParam.mSmoothDumpRate)) mSnapSmoothTime = initParam.mSmoothDumpRate;
            if (float.IsFinite(initParam.mSnapFinishThreshold)) mSnapFinishDistance = initParam.mSnapFinishThreshold;
            // Infinity is let through on purpose of the test: a positive infinite limit means no
            // scroll speed blocks the snap.
            if (!float.IsNaN(initParam.mSnapVecThreshold)) mSnapMaxSpeed = initParam.mSnapVecThreshold;
        }
        mScrollComponent = GetComponent<ScrollRect>();
        if (mScrollComponent == null)
        {
            Debug.LogError("ListView Init Failed! ScrollRect component not found!");
            return;
        }
        mSnap.Clear();
        mScrollRectTrans = mScrollComponent.rectTransform;
        mContent = mScrollComponent.content;
        // Without a viewport of its own, the scroll rect's transform serves as the viewport.
        mViewport = mScrollComponent.viewport.IsAlive() ? mScrollComponent.viewport : mScrollRectTrans;
        if (!mContent.IsAlive())
        {
            Debug.LogError("GridView Init Failed! The ScrollRect has no content.");
            return;
        }
        // Both scrollbar modes are reported without stopping the set-up.
        if (mScrollComponent.horizontalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport && mScrollComponent.horizontalScrollbar.IsAlive())
            Debug.LogError("ScrollRect.horizontalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        if (mScrollComponent.verticalScrollbarVisibility == ScrollRect.ScrollbarVisibility.AutoHideAndExpandViewport && mScrollComponent.verticalScrollbar.IsAlive())
            Debug.LogError("ScrollRect.verticalScrollbarVisibility cannot be set to AutoHideAndExpandViewport");
        HookScrollbarEvents();
        // Viewport pivot, content anchors and content pivot share the starting corner, so an
        // unscrolled content sits at (0, 0). The signs in ClampContentPos and GetItemPos rely on
        // this.
        if (ArrangeCorner(mArrangeType) is Vector2 corner)
        {
            mViewport.pivot = corner;
            mContent.anchorMin = corner;
            mContent.anchorMax = corner;
            mContent.pivot = corner;
        }
        // Needs mContent, since the pools create their first copies beneath it.
        CreateItemPools();
        // Four passes recompute the range even if nothing scrolls, so a viewport size that changes
        // during them is taken in. ForceToCheckContentPos raises the counter to 1 at least and
        // leaves this 4 alone.
        mRangeRecheckFrames = 4;
        mItemFactory = onGetItemByRowColumn;
        mSnap.Clear();
        mTotalCount = itemTotalCount;
        mInitFailed = false;
        UpdateAllGridSetting();
    }

    /// <summary>Copies what the record sets; numbers from scripts count when they are whole.</summary>
    private void ApplySettingParam(GridViewSettingParam p)
    {
        // A null field keeps the present setting. The var pattern matches whatever the cast yields
        // and just names it for Finite, which logs and refuses infinite or NaN parts.
        if (p.mItemSize != null && (Vector2)p.mItemSize is var size && Finite(size, nameof(InitGridView))) mItemSize = size;
        if (p.mItemPadding != null && (Vector2)p.mItemPadding is var gap && Finite(gap, nameof(InitGridView))) mItemPadding = gap;
        if (p.mPadding != null) mPadding = (RectOffset)p.mPadding;
        if (p.mGridFixedType != null) mGridFixedType = (GridFixedType)WholeNumber(p.mGridFixedType, typeof(GridFixedType));
        if (p.mFixedRowOrColumnCount != null) mFixedRowOrColumnCount = WholeNumber(p.mFixedRowOrColumnCount, typeof(int));
    }

    /// <summary>
    /// Accepts an int, an enum of the expected type, and a long or double holding a whole number in
    /// int range. So 3.0 becomes 3, while 3.5, NaN, 5000000000 or another enum type throws.
    /// </summary>
    private static int WholeNumber(object value, Type kind)
    {
        switch (value)
        {
            case int i: return i;
            case Enum e when e.GetType() == kind: return Convert.ToInt32(e, System.Globalization.CultureInfo.InvariantCulture);
            case long l when l is >= int.MinValue and <= int.MaxValue: return (int)l;
            case double d when d == Math.Floor(d) && d is >= int.MinValue and <= int.MaxValue: return (int)d;
            default: throw new InvalidCastException(Txt.Format("A {0} cannot be used as a {1}.", value.GetType().Name, kind.Name));
        }
    }

    private void CreateItemPools()
    {
        mPoolByTemplateName.Clear();
        mPools.Clear();
        foreach (GridViewItemPrefabConfData? data in mItemPrefabDataList)
        {
            GameObject? template = data?.mItemPrefab;
            // An unusable entry is logged and skipped, and the remaining templates still get their
            // pools.
            if (!DeferredItemPool<GridViewItem>.UsableTemplate(template, mPoolByTemplateName.Keys, out RectTransform rt)) continue;
            string name = template!.name;
            if (ArrangeCorner(mArrangeType) is Vector2 corner)
            {
                // Set before the pool is filled, because copies take their anchors and pivot from
                // the template; item positions are offsets from this corner.
                rt.anchorMin = corner;
                rt.anchorMax = corner;
                rt.pivot = corner;
            }
            // With the component on the template, copies already carry it when the pool looks for
            // it.
            template.GetOrAddComponent<GridViewItem>();
            var pool = new GridItemPool();
            pool.Init(template, data!.mInitCreateCount, mContent!);
            mPoolByTemplateName[name] = pool;
            mPools.Add(pool);
        }
    }

    public GridViewItemPrefabConfData? GetItemPrefabConfData(string prefabName)
    {
        // Searches the configured list rather than the pools. Empty entries met before the match
        // are logged, and an unknown name gives null.
        foreach (GridViewItemPrefabConfData? data in mItemPrefabDataList)
        {
            if (data == null || !data.mItemPrefab.IsAlive())
            {
                Debug.LogError("A item prefab is null ");
                continue;
            }
            if (data.mItemPrefab.name == prefabName) return data;
        }
        return null;
    }

    /// <summary>The anchor and pivot corner of an arrangement; none for a value outside the four.</summary>
    private static Vector2? ArrangeCorner(GridItemArrangeType type) => type switch
    {
        GridItemArrangeType.TopLeftToBottomRight => new Vector2(0, 1),
        GridItemArrangeType.BottomLeftToTopRight => new Vector2(0, 0),
        GridItemArrangeType.TopRightToBottomLeft => new Vector2(1, 1),
        GridItemArrangeType.BottomRightToTopLeft => new Vector2(1, 0),
        _ => null,
    };

    // ---- Settings -----------------------------------------------------------------------------------------

    public void SetTotalNum(int itemCount) => SetTotalNum(itemCount, true);

    public void SetTotalNum(int itemCount, bool resetPos)
    {
        // A negative count or an idle view leaves everything as it was.
        if (itemCount < 0 || !Ready) return;
        mSnap.Clear();
        mTotalCount = itemCount;
        // Row and column counts come first because the content size is multiplied out from them.
        UpdateColumnRowCount();
        UpdateContentSize();
        // The scrolled distance may be the same as before while the range of existing cells is
        // not.
        ForceToCheckContentPos();
        if (itemCount == 0)
        {
            // With no cells left, the shown items are recycled and deactivated at once instead of
            // on the next frame.
            RecycleAllItem();
            ClearAllTmpRecycledItem();
            return;
        }
        // A shorter content can leave the old position past its new end, so it is clamped before
        // the range is read from it.
        VaildAndSetContainerPos();
        // Cells that stay in range keep their item and the factory is not asked for them again;
        // RefreshAllShownItem does that when the data behind them changed.
        UpdateGridViewContent();
        ClearAllTmpRecycledItem();
        // Comes after the pass, so the cells at the start are filled by the next one.
        if (resetPos) MovePanelToItemRowCol(0, 0, 0, 0);
    }

    public void SetGridFixedGroupCount(GridFixedType fixedType, int count)
    {
        if (fixedType == mGridFixedType && count == mFixedRowOrColumnCount) return;
        mGridFixedType = fixedType;
        mFixedRowOrColumnCount = count;
        // Lets a new count below 1 be logged again.
        mWarnedFixedCount = false;
        UpdateColumnRowCount();
        UpdateContentSize();
        RecycleAfterSettingChange();
    }

    public void SetItemSize(Vector2 newSize)
    {
        // Sizes closer than 0.00001 count as equal (the limit is on the squared distance), which
        // spares a full recycle for rounding noise.
        if (!Finite(newSize, nameof(SetItemSize)) || Vector2.DistanceSquared(newSize, mItemSize) < 1e-10f) return;
        mItemSize = newSize;
        UpdateItemSize();
        UpdateContentSize();
        RecycleAfterSettingChange();
    }

    public void SetItemPadding(Vector2 newPadding)
    {
        if (!Finite(newPadding, nameof(SetItemPadding)) || Vector2.DistanceSquared(newPadding, mItemPadding) < 1e-10f) return;
        mItemPadding = newPadding;
        UpdateItemSize();
        UpdateContentSize();
        RecycleAfterSettingChange();
    }

    public void SetPadding(RectOffset newPadding)
    {
        // Compared by reference, so a RectOffset altered in place and assigned again counts as
        // unchanged.
        if (ReferenceEquals(newPadding, mPadding)) return;
        mPadding = newPadding ?? new RectOffset();
        UpdateStartEndPadding();
        UpdateContentSize();
        RecycleAfterSettingChange();
    }

    private static bool Finite(Vector2 v, string operation)
    {
        if (float.IsFinite(v.X) && float.IsFinite(v.Y)) return true;
        Debug.LogError(Txt.Format("GridView.{0} ignores a size that is not a number.", operation));
        return false;
    }

    private void RecycleAfterSettingChange()
    {
        if (mShownGroups.Count == 0) return;
        // FillGroup positions just the items it newly requests, so the shown ones must go back for
        // a new size, gap or grouping to reach them. They stay active until the next flush, and
        // the coming pass can take them back first.
        RecycleAllItem();
        ForceSnapUpdateCheck();
        ForceToCheckContentPos();
    }

    public void UpdateAllGridSetting()
    {
        // The content size depends on the three steps before it: paddings, cell step and counts.
        UpdateStartEndPadding();
        UpdateItemSize();
        UpdateColumnRowCount();
        UpdateContentSize();
        ForceSnapUpdateCheck();
        ForceToCheckContentPos();
    }

    public void UpdateStartEndPadding()
    {
        RectOffset p = mPadding ?? new RectOffset();
        // Sorts the four paddings into start and end by the starting corner. A value outside the
        // four arrangements leaves the earlier pads in place.
        switch (mArrangeType)
        {
            case GridItemArrangeType.TopLeftToBottomRight: mStartPad = new(p.left, p.top); mEndPad = new(p.right, p.bottom); break;
            case GridItemArrangeType.BottomLeftToTopRight: mStartPad = new(p.left, p.bottom); mEndPad = new(p.right, p.top); break;
            case GridItemArrangeType.TopRightToBottomLeft: mStartPad = new(p.right, p.top); mEndPad = new(p.left, p.bottom); break;
            case GridItemArrangeType.BottomRightToTopLeft: mStartPad = new(p.right, p.bottom); mEndPad = new(p.left, p.top); break;
        }
    }

    public void UpdateItemSize()
    {
        // A size positive on both axes is used as given. Otherwise the first template's rect
        // supplies it, and the result is stored in mItemSize, so later calls find a set size.
        if (mItemSize.X > 0 && mItemSize.Y > 0)
        {
            mItemSizeWithPadding = mItemSize + mItemPadding;
            return;
        }
        if (mItemPrefabDataList.Count > 0 && mItemPrefabDataList[0]?.mItemPrefab is GameObject t && t.IsAlive() && t.transform is RectTransform rt)
        {
            mItemSize = rt.rect.size;
            mItemSizeWithPadding = mItemSize + mItemPadding;
        }
        if (mItemSize.X <= 0 || mItemSize.Y <= 0) Debug.LogError("Error, ItemSize is invaild.");
    }

    public void UpdateColumnRowCount()
    {
        int n = mTotalCount, c = FixedCount;
        // Division rounded up: 10 items with a fixed count of 4 give 2 + 1 = 3 groups, while 8
        // items give exactly 2.
        int grown = n / c + (n % c > 0 ? 1 : 0);
        if (mGridFixedType == GridFixedType.ColumnCountFixed)
        {
            mRowCount = grown;
            // Fewer items than the fixed count shrink the grid to the cells in use: 3 items with 4
            // fixed columns make 3 columns. Item indices are still computed with the fixed count.
            mColumnCount = c >= n ? n : c;
        }
        else
        {
            mRowCount = c >= n ? n : c;
            mColumnCount = grown;
        }
    }

    public void UpdateContentSize()
    {
        if (!mContent.IsAlive()) return;
        // An empty grid (or a padding wider than the cells) gives a content of 0, never a negative size.
        float height = MathF.Max(0f, mStartPad.Y + mItemSizeWithPadding.Y * mRowCount - mItemPadding.Y + mEndPad.Y);
        // The step adds a gap behind the last cell too, so one gap is taken off again. Four
        // columns of 100 with a gap of 10 and paddings of 5 give 5 + 440 - 10 + 5 = 440.
        float width = MathF.Max(0f, mStartPad.X + mItemSizeWithPadding.X * mColumnCount - mItemPadding.X + mEndPad.X);
        Rect r = mContent.rect;
        // The rect is written only when its size differs, so an unchanged grid does not touch the
        // transform.
        if (r.height != height) mContent.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        if (r.width != width) mContent.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, width);
    }

    // ---- Geometry -----------------------------------------------------------------------------------------

    public int GetItemIndexByRowColumn(int row, int column)
        => mGridFixedType == GridFixedType.ColumnCountFixed ? column + row * FixedCount : row + column * FixedCount;

    public RowColumnPair GetRowColumnByItemIndex(int itemIndex)
    {
        // A negative index is read as 0, and the upper end is not checked. Index 7 with a fixed
        // count of 3 is row 2, column 1 for fixed columns and row 1, column 2 for fixed rows.
        if (itemIndex < 0) itemIndex = 0;
        int c = FixedCount;
        return mGridFixedType == GridFixedType.ColumnCountFixed
            ? new RowColumnPair(itemIndex / c, itemIndex % c)
            : new RowColumnPair(itemIndex % c, itemIndex / c);
    }

    /// <summary>
    /// Unsigned distance from the starting corner to the cell's near corner. With start pads of 5
    /// and steps of 110, row 2, column 1 lies at (115, 225).
    /// </summary>
    public Vector2 GetItemAbsPos(int row, int column)
        => new(mStartPad.X + column * mItemSizeWithPadding.X, mStartPad.Y + row * mItemSizeWithPadding.Y);

    public Vector2 GetItemPos(int row, int column)
    {
        // Signs follow from y pointing up: the distance (115, 225) becomes (115, -225) from the
        // top left and (-115, 225) from the bottom right.
        Vector2 a = GetItemAbsPos(row, column);
        return mArrangeType switch
        {
            GridItemArrangeType.TopLeftToBottomRight => new(a.X, -a.Y),
            GridItemArrangeType.BottomLeftToTopRight => a,
            GridItemArrangeType.TopRightToBottomLeft => new(-a.X, -a.Y),
            GridItemArrangeType.BottomRightToTopLeft => new(-a.X, a.Y),
            _ => Vector2.Zero,
        };
    }

    /// <summary>The content position kept inside the range it can scroll over.</summary>
    public Vector2 ClampContentPos(Vector2 p)
    {
        // A content smaller than the viewport gets a range of 0 and is pinned to its corner. From
        // the top left, a 500 by 1000 content in a 400 by 300 viewport may move x from -100 to 0
        // and y from 0 to 700.
        float maxX = MathF.Max(ContentWidth - ViewPortWidth, 0f), maxY = MathF.Max(ContentHeight - ViewPortHeight, 0f);
        return mArrangeType switch
        {
            GridItemArrangeType.TopLeftToBottomRight => new(Math.Clamp(p.X, -maxX, 0f), Math.Clamp(p.Y, 0f, maxY)),
            GridItemArrangeType.BottomLeftToTopRight => new(Math.Clamp(p.X, -maxX, 0f), Math.Clamp(p.Y, -maxY, 0f)),
            GridItemArrangeType.TopRightToBottomLeft => new(Math.Clamp(p.X, 0f, maxX), Math.Clamp(p.Y, 0f, maxY)),
            GridItemArrangeType.BottomRightToTopLeft => new(Math.Clamp(p.X, 0f, maxX), Math.Clamp(p.Y, -maxY, 0f)),
            _ => p,
        };
    }

    private float ContentWidth => mContent.IsAlive() ? mContent.rect.width : 0f;
    private float ContentHeight => mContent.IsAlive() ? mContent.rect.height : 0f;
    private Vector2 ContentPos => mContent.IsAlive() ? mContent.anchoredPosition : Vector2.Zero;

    private Vector2 ScrolledDistance()
    {
        // Clamping precedes the absolute value, or a content pulled 30 units past its start would
        // read as scrolled 30 forward instead of 0.
        Vector2 c = ClampContentPos(ContentPos);
        return new Vector2(MathF.Abs(c.X), MathF.Abs(c.Y));
    }

    /// <summary>The cell at a distance from the content's corner, kept inside the grid.</summary>
    public RowColumnPair CellAtDistance(float ax, float ay)
    {
        // Signs are dropped, so snap points with negative coordinates can be passed directly.
        int row = CellOnAxis(MathF.Abs(ay), mStartPad.Y, mItemSizeWithPadding.Y, mRowCount);
        int column = CellOnAxis(MathF.Abs(ax), mStartPad.X, mItemSizeWithPadding.X, mColumnCount);
        return new RowColumnPair(row, column);
    }

    private static int CellOnAxis(float distance, float startPad, float cell, int count)
    {
        // A cell of no size has no cells to count: the first one, not an overflowed index.
        int at = 0;
        if (cell > 0)
        {
            // A cell owns the gap behind it, and an exact boundary belongs to the earlier cell.
            // With a pad of 5 and a step of 110, distance 225 gives 2 - 1 = 1 and 226 gives 3 - 1
            // = 2.
            double q = Math.Ceiling((distance - startPad) / cell) - 1;
            // Converting a double outside the int range has no dependable result, so it is limited
            // first.
            at = q >= int.MaxValue ? int.MaxValue : q <= int.MinValue ? int.MinValue : (int)q;
        }
        if (at < 0) at = 0;
        // With a count of 0 this yields -1, meaning no cell.
        if (at >= count) at = count - 1;
        return at;
    }

    // ---- Items --------------------------------------------------------------------------------------------

    /// <summary>For the factory: an item of the named template, placed in the content, or none.</summary>
    public GridViewItem? NewGridViewItem(string itemPrefabName)
    {
        // A null or unknown name gives null; a factory that passes it on leaves the cell empty.
        if (itemPrefabName == null || !mPoolByTemplateName.TryGetValue(itemPrefabName, out GridItemPool? pool)) return null;
        GridViewItem item = pool.GetItem();
        RectTransform rt = (RectTransform)item.transform;
        if (mContent.IsAlive() && rt.parent != mContent) rt.SetParent(mContent, true);
        // A reused item may still carry the transform of its last use. The zero position is
        // provisional, since Place or the refresh sets the real one.
        rt.localScale = Vector3.One;
        rt.anchoredPosition3D = Vector3.Zero;
        rt.localEulerAngles = Vector3.Zero;
        item.ParentGridView = this;
        return item;
    }

    public void RefreshItemByItemIndex(int itemIndex)
    {
        if (itemIndex < 0 || itemIndex >= mTotalCount || mShownGroups.Count == 0) return;
        RowColumnPair cell = GetRowColumnByItemIndex(itemIndex);
        RefreshItemByRowColumn(cell.mRow, cell.mColumn);
    }

    public void RefreshItemByRowColumn(int row, int column)
    {
        if (mShownGroups.Count == 0 || !Ready) return;
        GridViewItem? old = ShownItem(row, column, out GridItemGroup? group);
        // A cell not on show needs no refresh, as the factory is asked for it when it comes into
        // range.
        if (old == null || group == null) return;
        // Requested while the old item is still in its group, so the pool cannot hand out that
        // same object. If the factory gives nothing, the old item simply stays.
        GridViewItem? fresh = RequestItem(row, column);
        if (fresh == null) return;
        Vector3 position = old.CachedRectTransform!.anchoredPosition3D;
        group.ReplaceItem(old, fresh);
        RecycleItemDeferred(old);
        fresh.CachedRectTransform!.anchoredPosition3D = position;
        // Flushed at once so that the replaced item does not remain visible under the new one
        // until the next frame.
        ClearAllTmpRecycledItem();
    }

    public void RefreshAllShownItem()
    {
        if (mShownGroups.Count == 0) return;
        ForceToCheckContentPos();
        // Recycled items stay active, and the pass below can take them back at once. Those not
        // reused are deactivated by the flush in the next Update.
        RecycleAllItem();
        UpdateGridViewContent();
    }

    public GridViewItem? GetShownItemByItemIndex(int itemIndex)
    {
        if (itemIndex < 0 || itemIndex >= mTotalCount || mShownGroups.Count == 0) return null;
        RowColumnPair cell = GetRowColumnByItemIndex(itemIndex);
        return GetShownItemByRowColumn(cell.mRow, cell.mColumn);
    }

    public GridViewItem? GetShownItemByRowColumn(int row, int column) => ShownItem(row, column, out _);

    private GridViewItem? ShownItem(int row, int column, out GridItemGroup? group)
    {
        group = null;
        if (mShownGroups.Count == 0) return null;
        bool rows = mGridFixedType == GridFixedType.ColumnCountFixed;
        int index = rows ? row : column;
        int first = mShownGroups[0].GroupIndex, last = mShownGroups[^1].GroupIndex;
        if (index < first || index > last) return null;
        // Direct lookup that relies on the indices having no gaps: with groups 4 to 9 on show, row
        // 6 is at position 2.
        group = mShownGroups[index - first];
        return rows ? group.GetItemByColumn(column) : group.GetItemByRow(row);
    }

    public void RecycleAllItem()
    {
        // Items are deferred here, not hidden; they disappear when ClearAllTmpRecycledItem runs
        // without their having been taken back.
        foreach (GridItemGroup group in mShownGroups) RecycleGroup(group);
        mShownGroups.Clear();
    }

    public void ClearAllTmpRecycledItem()
    {
        for (int i = 0; i < mPools.Count; i++) mPools[i].ClearTmpRecycledItem();
    }

    public void ForceToCheckContentPos()
    {
        // Raises the counter without lowering it, so a longer recheck already pending is kept.
        if (mRangeRecheckFrames < 1) mRangeRecheckFrames = 1;
    }

    public void VaildAndSetContainerPos()
    {
        if (!mContent.IsAlive()) return;
        Vector2 p = ClampContentPos(ContentPos);
        mContent.anchoredPosition3D = new Vector3(p, 0);
    }

    private void RecycleItemDeferred(GridViewItem? item)
    {
        // An item without a template name, or with one no pool knows, is left as it is.
        if (item == null || string.IsNullOrEmpty(item.ItemPrefabName)) return;
        if (mPoolByTemplateName.TryGetValue(item.ItemPrefabName, out GridItemPool? pool)) pool.RecycleItem(item);
    }

    private void RecycleGroup(GridItemGroup group)
    {
        while (group.First != null) RecycleItemDeferred(group.RemoveFirst());
        group.Clear();
        // The old GroupIndex remains on a spare group until TakeSpareGroup overwrites it.
        mSpareGroups.Add(group);
    }

    private GridItemGroup TakeSpareGroup(int index)
    {
        GridItemGroup group;
        if (mSpareGroups.Count > 0)
        {
            group = mSpareGroups[^1];
            mSpareGroups.RemoveAt(mSpareGroups.Count - 1);
        }
        else
        {
            group = new GridItemGroup();
        }
        group.GroupIndex = index;
        return group;
    }

    /// <summary>Asks the factory for a cell's item; a factory that throws is logged and gives none for now.</summary>
    private GridViewItem? RequestItem(int row, int column)
    {
        int index = GetItemIndexByRowColumn(row, column);
        // The last group may be partly filled: with 10 items in 4 columns, row 2, column 2 would
        // be index 10 and gives none. FillGroup takes that as the end of the group.
        if (index < 0 || index >= mTotalCount || mItemFactory == null) return null;
        GridViewItem? item;
        try { item = mItemFactory(index, row, column); }
        catch (Exception e)
        {
            Debug.LogException(e);
            return null;
        }
        // A null or destroyed item counts as none. The cell is asked for again on later passes
        // while it is in range.
        if (!item.IsAlive()) return null;
        // An item removed from a group can still hold a link to a former neighbour, which would
        // corrupt the new chain.
        item.PrevItem = null;
        item.NextItem = null;
        item.ItemIndex = index;
        item.Row = row;
        item.Column = column;
        item.ItemCreatedCheckFrameCount = mUpdatePass;
        return item;
    }

    private void Place(GridViewItem item)
    {
        RectTransform? rt = item.CachedRectTransform;
        if (rt != null) rt.anchoredPosition3D = new Vector3(GetItemPos(item.Row, item.Column), 0);
    }

    // ---- The content pass ---------------------------------------------------------------------------------

    private void RefreshShownRange()
    {
        Vector2 d = ScrolledDistance();
        // A pending recheck is used up here and recomputes the range; otherwise an unmoved content
        // keeps the last one.
        if (mRangeRecheckFrames >= 1) mRangeRecheckFrames--;
        else if (Vector2.DistanceSquared(d, mShownRange.mCheckedPosition) < 1e-10f) return;
        // The near margin stops at 0 because CellAtDistance drops signs: 20 scrolled minus a
        // margin of 50 would otherwise be read as 30.
        RowColumnPair min = CellAtDistance(MathF.Max(d.X - mItemRecycleDistance.X, 0), MathF.Max(d.Y - mItemRecycleDistance.Y, 0));
        // The far side adds viewport and margin. Scrolled 200 with a margin of 50, a viewport of
        // 300, a step of 110 and a pad of 5, the rows run from 1 (distance 150) to 4 (distance
        // 550).
        RowColumnPair max = CellAtDistance(d.X + mItemRecycleDistance.X + ViewPortWidth, d.Y + mItemRecycleDistance.Y + ViewPortHeight);
        mShownRange.mMinRow = min.mRow;
        mShownRange.mMinColumn = min.mColumn;
        mShownRange.mMaxRow = max.mRow;
        mShownRange.mMaxColumn = max.mColumn;
        mShownRange.mCheckedPosition = d;
    }

    /// <summary>One content pass: recompute the range if needed, drop groups and items outside it, request the cells inside.</summary>
    public void UpdateGridViewContent()
    {
        if (!Ready) return;
        mUpdatePass++;
        if (mTotalCount == 0)
        {
            if (mShownGroups.Count > 0) RecycleAllItem();
            return;
        }
        RefreshShownRange();
        bool rows = mGridFixedType == GridFixedType.ColumnCountFixed;
        // The outer range picks groups and the inner range picks cells within them; which of the
        // two is rows depends on the fixed count.
        int lo = rows ? mShownRange.mMinRow : mShownRange.mMinColumn;
        int hi = rows ? mShownRange.mMaxRow : mShownRange.mMaxColumn;
        // Walks backwards because removing an entry shifts those behind it.
        for (int i = mShownGroups.Count - 1; i >= 0; i--)
        {
            GridItemGroup g = mShownGroups[i];
            if (g.GroupIndex < lo || g.GroupIndex > hi)
            {
                RecycleGroup(g);
                mShownGroups.RemoveAt(i);
            }
        }
        // What survives is still a gap-free run, so extending both ends is enough: groups 1 to 4
        // with a new range of 3 to 6 lose 1 and 2 and gain 5 and 6. When none survives, one group
        // at the low end seeds the run.
        if (mShownGroups.Count == 0) mShownGroups.Add(TakeSpareGroup(lo));
        while (mShownGroups[0].GroupIndex > lo) mShownGroups.Insert(0, TakeSpareGroup(mShownGroups[0].GroupIndex - 1));
        while (mShownGroups[^1].GroupIndex < hi) mShownGroups.Add(TakeSpareGroup(mShownGroups[^1].GroupIndex + 1));
        int innerLo = rows ? mShownRange.mMinColumn : mShownRange.mMinRow;
        int innerHi = rows ? mShownRange.mMaxColumn : mShownRange.mMaxRow;
        // Runs for unchanged ranges too, which is how cells the factory refused earlier get
        // another request.
        for (int i = 0; i < mShownGroups.Count; i++) FillGroup(mShownGroups[i], rows, innerLo, innerHi);
    }

    /// <summary>
    /// Trims the chain to the inner range, then grows it outward from what is left. Item indices
    /// rise along a group, so items past a lowered total are found at its tail.
    /// </summary>
    private void FillGroup(GridItemGroup group, bool rowGroup, int lo, int hi)
    {
        int Pos(GridViewItem item) => rowGroup ? item.Column : item.Row;
        GridViewItem? Request(int at) => rowGroup ? RequestItem(group.GroupIndex, at) : RequestItem(at, group.GroupIndex);

        while (group.First != null && Pos(group.First) < lo) RecycleItemDeferred(group.RemoveFirst());
        while (group.Last != null && (Pos(group.Last) > hi || group.Last.ItemIndex >= mTotalCount)) RecycleItemDeferred(group.RemoveLast());
        if (group.First == null)
        {
            GridViewItem? item = Request(lo);
            // When the first cell gives nothing, the group stays on show but empty for this pass.
            // This happens in a partly filled last row once the range starts beyond its last item.
            if (item == null) return;
            Place(item);
            group.AddFirst(item);
        }
        while (Pos(group.First!) > lo)
        {
            GridViewItem? item = Request(Pos(group.First!) - 1);
            // Stopping at the first refusal keeps the chain free of gaps.
            if (item == null) break;
            Place(item);
            group.AddFirst(item);
        }
        while (Pos(group.Last!) < hi)
        {
            GridViewItem? item = Request(Pos(group.Last!) + 1);
            // Ends the group at the last existing item, or at a cell the factory has no item for
            // yet.
            if (item == null) break;
            Place(item);
            group.AddLast(item);
        }
    }

    // ---- Moving -------------------------------------------------------------------------------------------

    public void MovePanelToItemIndex(int itemIndex) => MovePanelToItemIndex(itemIndex, 0, 0);

    public void MovePanelToItemIndex(int itemIndex, float offsetX, float offsetY)
    {
        if (mTotalCount == 0) return;
        // Indices outside the list move to the first or last item instead of being refused.
        itemIndex = Math.Clamp(itemIndex, 0, mTotalCount - 1);
        RowColumnPair cell = GetRowColumnByItemIndex(itemIndex);
        MovePanelToItemRowCol(cell.mRow, cell.mColumn, offsetX, offsetY);
    }

    public void MovePanelToItemRowCol(int row, int column) => MovePanelToItemRowCol(row, column, 0, 0);

    public void MovePanelToItemRowCol(int row, int column, float offsetX, float offsetY)
    {
        // Inertia or a running glide would carry the content away from the new position, so both
        // end before the move.
        mScrollComponent.OrNull()?.StopMovement();
        mSnap.Clear();
        if (mTotalCount == 0 || !Ready) return;
        if (!float.IsFinite(offsetX)) offsetX = 0;
        if (!float.IsFinite(offsetY)) offsetY = 0;
        Vector2 p = GetItemPos(row, column);
        Vector3 current = mContent!.anchoredPosition3D;
        Vector3 next = current;
        if (mScrollComponent!.horizontal)
        {
            float maxX = MathF.Max(ContentWidth - ViewPortWidth, 0f);
            if (maxX > 0)
            {
                // Brings the cell's corner to the viewport's corner, shifted by the offset. From
                // the top left, a cell at x = 335 needs -335; an offset of 20 gives -315 and
                // leaves the cell 20 units inside.
                float x = offsetX - p.X;
                // Limits the length and keeps the direction: -335 with a scroll range of 100
                // becomes -100.
                next.X = (x >= 0 ? 1 : -1) * MathF.Min(MathF.Abs(x), maxX);
            }
        }
        if (mScrollComponent.vertical)
        {
            float maxY = MathF.Max(ContentHeight - ViewPortHeight, 0f);
            // An axis without room to scroll keeps its present value.
            if (maxY > 0)
            {
                float y = offsetY - p.Y;
                next.Y = (y >= 0 ? 1 : -1) * MathF.Min(MathF.Abs(y), maxY);
            }
        }
        if (Vector3.DistanceSquared(next, current) >= 1e-10f) mContent.anchoredPosition3D = next;
        // Corrects a target on the wrong side of the start: from the top left, column 0 at x = 5
        // with an offset of 30 gives 25, which the clamp turns into 0.
        VaildAndSetContainerPos();
        // No pass runs here, so the items follow in the next one.
        ForceToCheckContentPos();
    }

    // ---- Frames and drags ---------------------------------------------------------------------------------

    protected override void Update()
    {
        if (!Ready) return;
        // The snap moves the content first, so the pass reads the new position. The flush comes
        // last, which lets items dropped and requested again in one pass stay active throughout.
        UpdateSnap(false);
        UpdateGridViewContent();
        ClearAllTmpRecycledItem();
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        mSnap.Clear();
        // While set, CanSnap refuses, so no glide works against the finger or mouse.
        mDragging = true;
        mOnBeginDragAction?.Invoke(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        mOnDragingAction?.Invoke(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        mDragging = false;
        // A drag may end without moving the content, and the nearest cell would then not be
        // recomputed.
        ForceSnapUpdateCheck();
        mOnEndDragAction?.Invoke(eventData);
    }
}
