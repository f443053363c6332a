using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Object = Norva.Engine.Object;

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
    private readonly List<ListViewItem> mRecycledThisPass = new();
    private readonly List<ListViewItem> mPooled = new();
    private RectTransform? mItemParent;

    /// <summary>Items given back in the current pass (still active).</summary>
    public int RecycledThisPassCount => mRecycledThisPass.Count;

    /// <summary>Inactive items ready for reuse.</summary>
    public int PooledCount => mPooled.Count;

    public string TemplateName => mTemplateName;

    public void Init(GameObject prefabObj, float padding, float startPosOffset, int createCount, RectTransform parent)
    {
        ArgumentNullException.ThrowIfNull(prefabObj);
        mTemplate = prefabObj;
        // The UI manager leaves the destruction of items to their list.
        prefabObj.GetOrAddComponent<UIFlagBehaviour>().FollowParentDestroy = true;
        mTemplateName = prefabObj.name;
        mItemParent = parent;
        mPadding = padding;
        mStartPosOffset = startPosOffset;
        mInitCreateCount = createCount;
        prefabObj.SetActive(false);
        for (int i = 0; i < createCount; i++)
        {
            ListViewItem item = CreateItem();
            item.gameObject.SetActive(false);
            mPooled.Add(item);
        }
    }

    public ListViewItem CreateItem()
    {
        if (!mTemplate.IsAlive()) throw new InvalidOperationException("The item pool has no template; call Init first.");
        GameObject go = Object.Instantiate(mTemplate, mItemParent, false);
        go.transform.localPosition = Vector3.Zero;
        go.transform.localRotation = Quaternion.Identity;
        go.SetActive(true);
        go.GetOrAddComponent<UIFlagBehaviour>().FollowParentDestroy = true;
        go.GetComponent<LuaBehaviour>()?.AwakeAppended();
        var rt = (RectTransform)go.transform;
        rt.localScale = Vector3.One;
        rt.anchoredPosition3D = Vector3.Zero;
        rt.localEulerAngles = Vector3.Zero;
        ListViewItem item = go.GetOrAddComponent<ListViewItem>();
        item.ItemPrefabName = mTemplateName;
        item.StartPosOffset = mStartPosOffset;
        return item;
    }

    public ListViewItem GetItem()
    {
        sNextItemId++;
        ListViewItem item;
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
        else item = CreateItem();
        item.Padding = mPadding;
        item.ItemId = sNextItemId;
        return item;
    }

    /// <summary>Defers the item: it stays active and in place until <see cref="ClearTmpRecycledItem"/>.</summary>
    public void RecycleItem(ListViewItem item)
    {
        if (item != null) mRecycledThisPass.Add(item);
    }

    public void ClearTmpRecycledItem()
    {
        if (mRecycledThisPass.Count == 0) return;
        foreach (ListViewItem item in mRecycledThisPass)
        {
            if (!item.IsAlive()) continue;
            item.gameObject.SetActive(false);
            mPooled.Add(item);
        }
        mRecycledThisPass.Clear();
    }

    /// <summary>Destroys the deferred and pooled items at once; items handed out stay.</summary>
    public void DestroyAllItem()
    {
        ClearTmpRecycledItem();
        foreach (ListViewItem item in mPooled)
            if (item.IsAlive()) Object.DestroyImmediate(item.gameObject);
        mPooled.Clear();
    }
}
