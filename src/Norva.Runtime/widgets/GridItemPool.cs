using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Object = Norva.Engine.Object;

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
    private readonly List<GridViewItem> mRecycledThisPass = new();
    private readonly List<GridViewItem> mPooled = new();
    private RectTransform? mItemParent;

    public string TemplateName => mTemplateName;
    public int InitCreateCount => mInitCreateCount;

    /// <summary>Items given back in the current pass (still active).</summary>
    public int RecycledThisPassCount => mRecycledThisPass.Count;

    /// <summary>Inactive items ready for reuse.</summary>
    public int PooledCount => mPooled.Count;

    public void Init(GameObject prefabObj, int createCount, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(prefabObj);
        mTemplate = prefabObj;
        // The UI manager leaves the destruction of items to their grid.
        prefabObj.GetOrAddComponent<UIFlagBehaviour>().FollowParentDestroy = true;
        mTemplateName = prefabObj.name;
        mInitCreateCount = createCount;
        mItemParent = parent;
        prefabObj.SetActive(false);
        for (int i = 0; i < createCount; i++)
            DeactivateIntoPool(CreateItem());
    }

    public GridViewItem CreateItem()
    {
        if (!mTemplate.IsAlive()) throw new InvalidOperationException("The grid item pool has no template; call Init first.");
        GameObject go = Object.Instantiate(mTemplate, mItemParent, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.SetActive(true);
        go.GetOrAddComponent<UIFlagBehaviour>().FollowParentDestroy = true;
        go.GetComponent<LuaBehaviour>()?.AwakeAppended();
        if (go.transform is RectTransform rt)
        {
            rt.localScale = Vector3.One;
            rt.anchoredPosition3D = Vector3.Zero;
            rt.localEulerAngles = Vector3.Zero;
        }
        GridViewItem item = go.GetOrAddComponent<GridViewItem>();
        item.ItemPrefabName = mTemplateName;
        return item;
    }

    public GridViewItem GetItem()
    {
        sNextItemId++;
        GridViewItem item;
        if (mRecycledThisPass.Count > 0)
        {
            item = mRecycledThisPass[^1];
            mRecycledThisPass.RemoveAt(mRecycledThisPass.Count - 1);
            item.gameObject.SetActive(true);
        }
        else if (mPooled.Count > 0)
        {
            item = mPooled[^1];
            mPooled.RemoveAt(mPooled.Count - 1);
            item.gameObject.SetActive(true);
        }
        else
        {
            item = CreateItem();
        }
        item.ItemId = sNextItemId;
        return item;
    }

    /// <summary>Defers the item: it stays active and in place until <see cref="ClearTmpRecycledItem"/>.</summary>
    public void RecycleItem(GridViewItem item)
    {
        if (item == null) return;
        item.PrevItem = null;
        item.NextItem = null;
        mRecycledThisPass.Add(item);
    }

    public void ClearTmpRecycledItem()
    {
        if (mRecycledThisPass.Count == 0) return;
        foreach (GridViewItem item in mRecycledThisPass)
            DeactivateIntoPool(item);
        mRecycledThisPass.Clear();
    }

    internal void DeactivateIntoPool(GridViewItem item)
    {
        if (!item.IsAlive()) return;
        item.gameObject.SetActive(false);
        mPooled.Add(item);
    }

    /// <summary>Destroys the deferred and pooled items at once; items handed out stay.</summary>
    public void DestroyAllItem()
    {
        ClearTmpRecycledItem();
        foreach (GridViewItem item in mPooled)
            if (item.IsAlive()) Object.DestroyImmediate(item.gameObject);
        mPooled.Clear();
    }
}
