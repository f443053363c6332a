using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The items of one template: hands them out, takes them back, and keeps those given back during a
/// layout pass active until the pass ends, so one recycled and asked for again comes back as it was.</summary>
public sealed class ItemPool
{
    private static int sNextItemId;

    private GameObject? mTemplate;
    private string mTemplateName = "";
    private int mInitCreateCount = 1;
    private float mPadding;
    private float mStartPosOffset;
    private readonly DeferredItemPool<ListViewItem> mItems = new();
    private RectTransform? mItemParent;

    /// <summary>Items given back in the current pass (still active).</summary>
    public int RecycledThisPassCount => mItems.RecycledThisPassCount;

    /// <summary>Inactive items ready for reuse.</summary>
    public int PooledCount => mItems.PooledCount;

    public string TemplateName => mTemplateName;

    public void Init(GameObject prefabObj, float padding, float startPosOffset, int createCount, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(prefabObj);
        mTemplate = prefabObj;
        mTemplateName = prefabObj.name;
        mItemParent = parent;
        mPadding = padding;
        mStartPosOffset = startPosOffset;
        mInitCreateCount = createCount;
        DeferredItemPool<ListViewItem>.PrepareTemplate(prefabObj);
        for (int i = 0; i < createCount; i++)
            mItems.Park(CreateItem());
    }

    public ListViewItem CreateItem()
    {
        ListViewItem item = DeferredItemPool<ListViewItem>.Instantiate(mTemplate, mItemParent).GetOrAddComponent<ListViewItem>();
        item.ItemPrefabName = mTemplateName;
        item.StartPosOffset = mStartPosOffset;
        return item;
    }

    public ListViewItem GetItem()
    {
        sNextItemId++;
        ListViewItem item = mItems.TakeBack() ?? CreateItem();
        item.Padding = mPadding;
        item.ItemId = sNextItemId;
        return item;
    }

    /// <summary>Defers the item: it stays active and in place until <see cref="ClearTmpRecycledItem"/>.</summary>
    public void RecycleItem(ListViewItem item)
    {
        if (item != null) mItems.Defer(item);
    }

    public void ClearTmpRecycledItem() => mItems.Flush();

    /// <summary>Destroys the deferred and pooled items at once; items handed out stay.</summary>
    public void DestroyAllItem() => mItems.DestroyAll();
}
