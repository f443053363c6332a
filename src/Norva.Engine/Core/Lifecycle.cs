using System.Reflection;

namespace Norva.Engine;

/// <summary>Drives Awake, OnEnable, Start, the per-frame calls, OnDisable and OnDestroy.</summary>
/// <remarks>
/// Per-frame calls go through lists of enabled behaviours, bucketed by execution order, holding only
/// the behaviours whose class overrides the call, so a frame costs one virtual call per real Update.
/// Removal leaves a hole that is compacted after the pass.
/// </remarks>
internal sealed class Lifecycle
{
    private const int EnabledList = 0, UpdateList = 1, LateUpdateList = 2, FixedUpdateList = 3;
    private enum Call { Update, LateUpdate, FixedUpdate }

    /// <summary>Enabled behaviours by execution order; each behaviour remembers its slot per list.</summary>
    private sealed class CallList(int slot)
    {
        private sealed class Bucket(int order)
        {
            public readonly int Order = order;
            public readonly List<MonoBehaviour?> Items = new();
            public int Holes;
        }

        private readonly List<Bucket> m_Buckets = new();
        private Bucket[] m_Snapshot = [];
        private bool m_SnapshotStale;

        public int Count { get; private set; }

        public void Add(MonoBehaviour mb, int order)
        {
            // Plain loops: a lambda here would allocate on every enable and disable.
            int index = -1;
            for (int i = 0; i < m_Buckets.Count; i++)
                if (m_Buckets[i].Order >= order) { index = i; break; }
            Bucket bucket;
            if (index >= 0 && m_Buckets[index].Order == order)
                bucket = m_Buckets[index];
            else
            {
                bucket = new Bucket(order);
                m_Buckets.Insert(index < 0 ? m_Buckets.Count : index, bucket);
                m_SnapshotStale = true;
            }
            mb.Slots[slot] = bucket.Items.Count;
            bucket.Items.Add(mb);
            Count++;
        }

        public void Remove(MonoBehaviour mb)
        {
            int at = mb.Slots[slot];
            if (at < 0) return;
            Bucket? bucket = null;
            foreach (Bucket b in m_Buckets)
                if (b.Order == mb.UpdateOrder) { bucket = b; break; }
            if (bucket == null) throw new InvalidOperationException("A behaviour is in no bucket of its order.");
            bucket.Items[at] = null;
            bucket.Holes++;
            mb.Slots[slot] = -1;
            Count--;
        }

        /// <summary>Buckets as they were when the pass began: a bucket created during the pass waits for the next.</summary>
        private Bucket[] Snapshot()
        {
            if (m_SnapshotStale)
            {
                m_Snapshot = m_Buckets.ToArray();
                m_SnapshotStale = false;
            }
            return m_Snapshot;
        }

        public void Run(Call call)
        {
            foreach (Bucket bucket in Snapshot())
            {
                List<MonoBehaviour?> items = bucket.Items;
                int count = items.Count;
                int i = 0;
                // The guard sits outside the loop so the loop itself stays tight; a throw resumes after the culprit.
                while (i < count)
                {
                    try
                    {
                        for (; i < count; i++)
                        {
                            MonoBehaviour? mb = items[i];
                            if (mb == null || !mb.Started) continue;
                            switch (call)
                            {
                                case Call.Update: mb.Update(); break;
                                case Call.LateUpdate: mb.LateUpdate(); break;
                                default: mb.FixedUpdate(); break;
                            }
                        }
                    }
                    catch (Exception e)
                    {
                        MonoBehaviour? culprit = items[i];
                        i++;
                        if (culprit != null) RepeatedErrors.Log(culprit, e);
                        else Debug.LogException(e);
                    }
                }
            }
            Compact();
        }

        public List<MonoBehaviour> ToList()
        {
            var all = new List<MonoBehaviour>(Count);
            foreach (Bucket bucket in m_Buckets)
                foreach (MonoBehaviour? mb in bucket.Items)
                    if (mb != null) all.Add(mb);
            return all;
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
                    mb.Slots[slot] = write;
                    items[write++] = mb;
                }
                items.RemoveRange(write, items.Count - write);
                bucket.Holes = 0;
            }
        }
    }

    private readonly CallList m_Enabled = new(EnabledList);
    private readonly CallList m_Updates = new(UpdateList);
    private readonly CallList m_LateUpdates = new(LateUpdateList);
    private readonly CallList m_FixedUpdates = new(FixedUpdateList);
    private readonly List<MonoBehaviour> m_PendingStart = new();
    // A class's order and per-frame calls never change: read once a process (the start-up reads the scene's early).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, (int Order, bool Update, bool LateUpdate, bool FixedUpdate)> s_Traits = new();

    /// <summary>Number of enabled behaviours (the ones that get per-frame calls and application notices).</summary>
    public int UpdatingCount => m_Enabled.Count;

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
    // Lists reused across activations (a recycling list switches items on and off every frame); a stack,
    // because an Awake or OnEnable may switch other objects while its own batch is being walked.
    private readonly Stack<List<Behaviour>> m_SpareBatches = new();

    public void HierarchyActivationChanged(GameObject go, bool active)
    {
        List<Behaviour> behaviours = m_SpareBatches.Count > 0 ? m_SpareBatches.Pop() : new List<Behaviour>();
        try
        {
            CollectActiveSubtree(go, behaviours, isRoot: true);
            if (active)
                ActivateBatch(behaviours);
            else
                foreach (Behaviour b in behaviours)
                    Disable(b);
        }
        finally
        {
            behaviours.Clear();
            if (m_SpareBatches.Count < 8) m_SpareBatches.Push(behaviours);
        }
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

    public void RunUpdates() => m_Updates.Run(Call.Update);

    public void RunLateUpdates() => m_LateUpdates.Run(Call.LateUpdate);

    public void RunFixedUpdates()
    {
        if (m_FixedUpdates.Count > 0) m_FixedUpdates.Run(Call.FixedUpdate);
    }

    /// <summary>Calls <paramref name="call"/> on every enabled behaviour (application notices).</summary>
    public void Broadcast(Action<MonoBehaviour> call)
    {
        foreach (MonoBehaviour mb in m_Enabled.ToList())
        {
            if (mb.IsDestroyed || mb.Slots[EnabledList] < 0) continue;
            try { call(mb); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void Guard(Behaviour b, Action<Behaviour> call)
    {
        try { call(b); }
        catch (Exception e) { Debug.LogException(e); }
    }

    internal static (int Order, bool Update, bool LateUpdate, bool FixedUpdate) Traits(Type type) => s_Traits.GetOrAdd(type, ReadTraits);

    private static (int Order, bool Update, bool LateUpdate, bool FixedUpdate) ReadTraits(Type type) =>
        (type.GetCustomAttribute<DefaultExecutionOrderAttribute>(false)?.order ?? 0, Overrides(type, nameof(MonoBehaviour.Update)),
            Overrides(type, nameof(MonoBehaviour.LateUpdate)), Overrides(type, nameof(MonoBehaviour.FixedUpdate)));

    private static bool Overrides(Type type, string name)
    {
        MethodInfo? method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method != null && method.GetBaseDefinition().DeclaringType == typeof(MonoBehaviour) && method.DeclaringType != typeof(MonoBehaviour);
    }

    private void AddToUpdates(MonoBehaviour mb)
    {
        var (order, update, late, fixedStep) = Traits(mb.GetType());
        mb.UpdateOrder = order;
        m_Enabled.Add(mb, order);
        if (update) m_Updates.Add(mb, order);
        if (late) m_LateUpdates.Add(mb, order);
        if (fixedStep) m_FixedUpdates.Add(mb, order);
    }

    private void RemoveFromUpdates(MonoBehaviour mb)
    {
        m_Enabled.Remove(mb);
        m_Updates.Remove(mb);
        m_LateUpdates.Remove(mb);
        m_FixedUpdates.Remove(mb);
    }
}
