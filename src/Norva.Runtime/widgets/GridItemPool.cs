using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>The grid items of one template: hands them out last-in first-out and keeps those given back during a
/// content pass active until the pass ends, so one recycled and asked for again comes back without a flicker.</summary>
public sealed class GridItemPool
{
    // One id counter for every grid pool of the process (the list view's pools count on their own).
    private static int sNextItemId;

    private GameObject? mTemplate;
    private string mTemplateName = "";
    private int mInitCreateCount = 1;
    private readonly DeferredItemPool<GridViewItem> mItems = new();
    private RectTransform? mItemParent;

    public string TemplateName => mTemplateName;
    public int InitCreateCount => mInitCreateCount;

    /// <summary>Items given back in the current pass (still active).</summary>
    public int RecycledThisPassCount => mItems.RecycledThisPassCount;

    /// <summary>Inactive items ready for reuse.</summary>
    public int PooledCount => mItems.PooledCount;

    public void Init(GameObject prefabObj, int createCount, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(prefabObj);
        mTemplate = prefabObj;
        mTemplateName = prefabObj.name;
        mInitCreateCount = createCount;
        mItemParent = parent;
        DeferredItemPool<GridViewItem>.PrepareTemplate(prefabObj);
        for (int i = 0; i < createCount; i++)
            DeactivateIntoPool(CreateItem());
    }

    public GridViewItem CreateItem()
    {
        GridViewItem item = DeferredItemPool<GridViewItem>.Instantiate(mTemplate, mItemParent).GetOrAddComponent<GridViewItem>();
        item.ItemPrefabName = mTemplateName;
        return item;
    }

    public GridViewItem GetItem()
    {
        sNextItemId++;
        GridViewItem item = mItems.TakeBack() ?? CreateItem();
        item.ItemId = sNextItemId;
        return item;
    }

    /// <summary>Defers the item: it stays active and in place until <see cref="ClearTmpRecycledItem"/>.</summary>
    public void RecycleItem(GridViewItem item)
    {
        if (item == null) return;
        item.PrevItem = null;
        item.NextItem = null;
        mItems.Defer(item);
    }

    public void ClearTmpRecycledItem() => mItems.Flush();

    internal void DeactivateIntoPool(GridViewItem item) => mItems.Park(item);

    /// <summary>Destroys the deferred and pooled items at once; items handed out stay.</summary>
    public void DestroyAllItem() => mItems.DestroyAll();
}
