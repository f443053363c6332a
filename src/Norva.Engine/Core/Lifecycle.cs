using System.Reflection;

namespace Norva.Engine;

/// <summary>Drives Awake, OnEnable, Start, the per-frame calls, OnDisable and OnDestroy.</summary>
/// <remarks>
/// Per-frame calls go through one list of enabled behaviours, bucketed by execution order, so a
/// frame costs one virtual call per behaviour. Removal leaves a hole that is compacted after the pass.
/// </remarks>
internal sealed class Lifecycle
{
    private sealed class Bucket(int order)
    {
        public readonly int Order = order;
        public readonly List<MonoBehaviour?> Items = new();
        public int Holes;
    }

    private readonly List<Bucket> m_Buckets = new();
    private readonly List<MonoBehaviour> m_PendingStart = new();
    private readonly Dictionary<Type, int> m_OrderCache = new();

    /// <summary>Number of behaviours that get per-frame calls.</summary>
    public int UpdatingCount { get; private set; }

    public void ComponentAdded(Component component)
    {
        if (component is not Behaviour behaviour || !component.gameObject.activeInHierarchy)
            return;
        Awake(behaviour);
        if (behaviour.enabled && behaviour.gameObject.activeInHierarchy && !behaviour.IsDestroyed)
            Enable(behaviour);
    }

    public void EnabledChanged(Behaviour behaviour)
    {
        if (behaviour.IsDestroyed || !behaviour.gameObject.activeInHierarchy)
            return;
        if (behaviour.enabled)
        {
            if (!behaviour.Awoken) Awake(behaviour);
            if (behaviour.enabled && !behaviour.IsDestroyed) Enable(behaviour);
        }
        else
        {
            Disable(behaviour);
        }
    }

    /// <summary>The object's active-in-hierarchy state flipped; pre-order walk of the subtree.</summary>
    public void HierarchyActivationChanged(GameObject go, bool active)
    {
        var behaviours = new List<Behaviour>();
        CollectActiveSubtree(go, behaviours, isRoot: true);
        if (active)
            ActivateBatch(behaviours);
        else
            foreach (Behaviour b in behaviours)
                Disable(b);
    }

    /// <summary>All Awakes of the batch first, then OnEnable of the enabled ones, in the given order.</summary>
    public void ActivateBatch(List<Behaviour> behaviours)
    {
        foreach (Behaviour b in behaviours)
            if (!b.Awoken && !b.IsDestroyed && b.gameObject.activeInHierarchy)
                Awake(b);
        foreach (Behaviour b in behaviours)
            if (b.enabled && !b.IsDestroyed && b.gameObject.activeInHierarchy)
                Enable(b);
    }

    // The root of a change is walked whatever its own flag says (it was just switched off).
    private static void CollectActiveSubtree(GameObject go, List<Behaviour> into, bool isRoot = false)
    {
        if ((!isRoot && !go.activeSelf) || go.IsDestroyed) return;
        foreach (Component c in go.ComponentList)
            if (c is Behaviour b && !b.IsDestroyed)
                into.Add(b);
        foreach (Transform child in go.transform.ChildList)
            CollectActiveSubtree(child.gameObject, into);
    }

    private static void Awake(Behaviour b)
    {
        b.Awoken = true;
        Guard(b, static x => x.InvokeAwake());
    }

    private void Enable(Behaviour b)
    {
        if (b.EnableCalled) return;
        b.EnableCalled = true;
        if (b is MonoBehaviour mb)
        {
            AddToUpdates(mb);
            if (!mb.Started && !mb.StartQueued)
            {
                mb.StartQueued = true;
                m_PendingStart.Add(mb);
            }
        }
        Guard(b, static x => x.InvokeOnEnable());
    }

    public void Disable(Behaviour b)
    {
        if (!b.EnableCalled) return;
        b.EnableCalled = false;
        if (b is MonoBehaviour mb)
        {
            RemoveFromUpdates(mb);
            if (mb.RunningCoroutines > 0)
                World.Current.Coroutines.StopAll(mb);
        }
        Guard(b, static x => x.InvokeOnDisable());
    }

    public void CallOnDestroy(Behaviour b)
    {
        Disable(b);
        if (b.Awoken)
            Guard(b, static x => x.InvokeOnDestroy());
    }

    /// <summary>Start for every behaviour enabled since the last pass, including ones that those Starts create.</summary>
    public void RunStarts()
    {
        for (int i = 0; i < m_PendingStart.Count; i++)
        {
            MonoBehaviour mb = m_PendingStart[i];
            mb.StartQueued = false;
            if (mb.Started || mb.IsDestroyed || !mb.EnableCalled)
                continue;
            mb.Started = true;
            Guard(mb, static x => ((MonoBehaviour)x).InvokeStart());
        }
        m_PendingStart.Clear();
    }

    public void RunUpdates()
    {
        foreach (Bucket bucket in m_Buckets.ToArray())
        {
            List<MonoBehaviour?> items = bucket.Items;
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                MonoBehaviour? mb = items[i];
                if (mb == null || !mb.Started) continue;
                try { mb.Update(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        Compact();
    }

    public void RunLateUpdates()
    {
        foreach (Bucket bucket in m_Buckets.ToArray())
        {
            List<MonoBehaviour?> items = bucket.Items;
            int count = items.Count;
            for (int i = 0; i < count; i++)
            {
                MonoBehaviour? mb = items[i];
                if (mb == null || !mb.Started) continue;
                try { mb.LateUpdate(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        Compact();
    }

    /// <summary>Calls <paramref name="call"/> on every enabled behaviour (application notices).</summary>
    public void Broadcast(Action<MonoBehaviour> call)
    {
        foreach (Bucket bucket in m_Buckets.ToArray())
            foreach (MonoBehaviour? mb in bucket.Items.ToArray())
            {
                if (mb == null || mb.IsDestroyed) continue;
                try { call(mb); }
                catch (Exception e) { Debug.LogException(e); }
            }
    }

    private static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    private int OrderOf(Type type)
    {
        if (!m_OrderCache.TryGetValue(type, out int order))
        {
            order = type.GetCustomAttribute<DefaultExecutionOrderAttribute>(false)?.order ?? 0;
            m_OrderCache[type] = order;
        }
        return order;
    }

    private void AddToUpdates(MonoBehaviour mb)
    {
        int order = OrderOf(mb.GetType());
        int index = m_Buckets.FindIndex(b => b.Order >= order);
        Bucket bucket;
        if (index >= 0 && m_Buckets[index].Order == order)
            bucket = m_Buckets[index];
        else
        {
            bucket = new Bucket(order);
            m_Buckets.Insert(index < 0 ? m_Buckets.Count : index, bucket);
        }
        mb.UpdateOrder = order;
        mb.UpdateSlot = bucket.Items.Count;
        bucket.Items.Add(mb);
        UpdatingCount++;
    }

    private void RemoveFromUpdates(MonoBehaviour mb)
    {
        if (mb.UpdateSlot < 0) return;
        Bucket bucket = m_Buckets.First(b => b.Order == mb.UpdateOrder);
        bucket.Items[mb.UpdateSlot] = null;
        bucket.Holes++;
        mb.UpdateSlot = -1;
        UpdatingCount--;
    }

    private void Compact()
    {
        foreach (Bucket bucket in m_Buckets)
        {
            if (bucket.Holes == 0) continue;
            int write = 0;
            List<MonoBehaviour?> items = bucket.Items;
            for (int read = 0; read < items.Count; read++)
            {
                MonoBehaviour? mb = items[read];
                if (mb == null) continue;
                mb.UpdateSlot = write;
                items[write++] = mb;
            }
            items.RemoveRange(write, items.Count - write);
            bucket.Holes = 0;
        }
    }
}
