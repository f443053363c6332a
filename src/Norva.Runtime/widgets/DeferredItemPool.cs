using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;
using Object = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>What the list's and the grid's item pools share: items given back during a pass stay active until
/// the pass is flushed, and are handed out again first, then the inactive ones, last in first out.</summary>
internal sealed class DeferredItemPool<TItem> where TItem : Component
{
    private readonly List<TItem> mRecycledThisPass = new();
    private readonly List<TItem> mPooled = new();

    public int RecycledThisPassCount => mRecycledThisPass.Count;
    public int PooledCount => mPooled.Count;

    /// <summary>Whether a view's item template can have a pool: present, of a name not yet taken, with a rect
    /// transform; each refusal is logged with the views' fixed texts.</summary>
    public static bool UsableTemplate(GameObject? template, ICollection<string> taken, out RectTransform rect)
    {
        rect = null!;
        if (!template.IsAlive())
        {
            Debug.LogError("A item prefab is null ");
            return false;
        }
        string name = template.name;
        if (taken.Contains(name))
        {
            Debug.LogError("A item prefab with name " + name + " has existed!");
            return false;
        }
        if (template.transform is not RectTransform rt)
        {
            Debug.LogError("RectTransform component is not found in the prefab " + name);
            return false;
        }
        rect = rt;
        return true;
    }

    /// <summary>Readies a template: the UI manager leaves the destruction of its copies to their view, and it stays hidden.</summary>
    public static void PrepareTemplate(GameObject template)
    {
        template.GetOrAddComponent<UIFlagBehaviour>().FollowParentDestroy = true;
        template.SetActive(false);
    }

    /// <summary>A fresh, active copy under <paramref name="parent"/> at its origin, its Lua class bound.</summary>
    public static GameObject Instantiate(GameObject? template, RectTransform? parent)
    {
        if (!template.IsAlive()) throw new InvalidOperationException("The item pool has no template; call Init first.");
        GameObject go = Object.Instantiate(template, parent, false);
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
        return go;
    }

    /// <summary>The last item given back this pass, else the last inactive one (activated), else none.</summary>
    public TItem? TakeBack()
    {
        List<TItem> from = mRecycledThisPass.Count > 0 ? mRecycledThisPass : mPooled;
        if (from.Count == 0) return null;
        TItem item = from[^1];
        from.RemoveAt(from.Count - 1);
        item.gameObject.SetActive(true);
        return item;
    }

    public void Defer(TItem item) => mRecycledThisPass.Add(item);

    /// <summary>Deactivates an item and keeps it for reuse.</summary>
    public void Park(TItem item)
    {
        if (!item.IsAlive()) return;
        item.gameObject.SetActive(false);
        mPooled.Add(item);
    }

    public void Flush()
    {
        if (mRecycledThisPass.Count == 0) return;
        foreach (TItem item in mRecycledThisPass) Park(item);
        mRecycledThisPass.Clear();
    }

    /// <summary>Destroys the deferred and pooled items at once; items handed out stay.</summary>
    public void DestroyAll()
    {
        Flush();
        foreach (TItem item in mPooled)
            if (item.IsAlive()) Object.DestroyImmediate(item.gameObject);
        mPooled.Clear();
    }
}
