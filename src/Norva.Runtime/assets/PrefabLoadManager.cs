using Norva.Engine;
using EngineObject = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>Turns object templates into instances, counting requests and live instances per template.</summary>
public sealed class PrefabLoadManager
{
    public delegate void PrefabLoadOverCallback(PrefabObject prefabObject, GameObject instance);

    public sealed class PrefabObject : IFrozenCallbacks
    {
        public string ABPath = string.Empty;
        public string AssetName = string.Empty;
        public string AssetPath = string.Empty;
        public int LockCallbackCount;
        public readonly List<PrefabLoadOverCallback?> PrefabLoadOverCallbackList = new();
        public readonly List<object?> PrefabLoadLuaTableParamList = new();
        public readonly List<Transform?> PrefabInstancingGOParentList = new();
        public GameObject? Asset;
        public int RefCount;
        public readonly HashSet<int> GOInstanceIDs = new();

        int IFrozenCallbacks.FrozenCount { get => LockCallbackCount; set => LockCallbackCount = value; }
        int IFrozenCallbacks.WaitingCount => PrefabLoadOverCallbackList.Count;
    }

    public const string TemplateTypeName = nameof(Definitions.AssetType.GameObject);

    private readonly Dictionary<string, PrefabObject> m_LoadedList = new(StringComparer.Ordinal);
    private readonly List<PrefabObject> m_ReadyToDispatchList = new();
    private readonly Dictionary<int, PrefabObject> m_GOInstanceIDList = new();
    // Records whose template is on its way. The asset loader drops a load that fails without calling
    // back, so each step looks for those it no longer holds and ends their requests.
    private readonly List<PrefabObject> m_WaitingForTemplateList = new();

    public PrefabLoadManager(AssetLoadManager? assetLoadManager) => AssetLoadManager = assetLoadManager;

    public AssetLoadManager? AssetLoadManager { get; }
    public IReadOnlyDictionary<string, PrefabObject> LoadedList => m_LoadedList;
    public IReadOnlyDictionary<int, PrefabObject> GOInstanceIDList => m_GOInstanceIDList;

    private string Key(string abPath, string assetName)
        => Txt.Format("{0}/{1}{2}", abPath, assetName, AssetLoadManager?.GetAssetSuffix(TemplateTypeName) ?? string.Empty);

    public GameObject? LoadSync(string abPath, string assetName, Transform? parent, object? luaParams = null)
    {
        if (AssetLoadManager == null) return null;
        string key = Key(abPath, assetName);
        if (m_LoadedList.TryGetValue(key, out PrefabObject? record))
        {
            record.RefCount++;
            if (record.Asset.IsAlive())
                return InstantiatePrefab(record, parent, luaParams);
            // The template is still loading: take it at once, and let the pending load deliver it as usual.
            if (AssetLoadManager.LoadSync(TemplateTypeName, abPath, assetName) is not GameObject template)
            {
                Release(record, rightNow: false);
                return null;
            }
            record.Asset = template;
            GameObject instance = InstantiatePrefab(record, parent, luaParams);
            AssetLoadManager.Unload(template, null, false);
            record.Asset = null;
            return instance;
        }
        if (AssetLoadManager.LoadSync(TemplateTypeName, abPath, assetName) is not GameObject asset)
            return null;
        record = new PrefabObject { ABPath = abPath, AssetName = assetName, AssetPath = key, RefCount = 1, Asset = asset };
        m_LoadedList[key] = record;
        return InstantiatePrefab(record, parent, luaParams);
    }

    public void LoadAsync(string abPath, string assetName, Transform? parent, object? luaParams, PrefabLoadOverCallback? callback)
    {
        if (AssetLoadManager == null) return;
        string key = Key(abPath, assetName);
        if (m_LoadedList.TryGetValue(key, out PrefabObject? record))
        {
            Append(record, callback, luaParams, parent);
            record.RefCount++;
            if (record.Asset.IsAlive())
                m_ReadyToDispatchList.Add(record);
            else if (!m_WaitingForTemplateList.Contains(record))
                m_WaitingForTemplateList.Add(record);
            return;
        }
        record = new PrefabObject { ABPath = abPath, AssetName = assetName, AssetPath = key, RefCount = 1 };
        Append(record, callback, luaParams, parent);
        m_LoadedList[key] = record;
        m_WaitingForTemplateList.Add(record);
        PrefabObject target = record;
        AssetLoadManager.LoadAsync(TemplateTypeName, abPath, assetName, (_, asset) => OnPrefabAssetLoaded(target, asset));
    }

    private static void Append(PrefabObject record, PrefabLoadOverCallback? callback, object? luaParams, Transform? parent)
    {
        record.PrefabLoadOverCallbackList.Add(callback);
        record.PrefabLoadLuaTableParamList.Add(luaParams);
        record.PrefabInstancingGOParentList.Add(parent);
    }

    private void OnPrefabAssetLoaded(PrefabObject record, EngineObject? asset)
    {
        m_WaitingForTemplateList.Remove(record);
        // Every request was withdrawn while the template loaded: the reference just taken has no holder.
        if (!m_LoadedList.TryGetValue(record.AssetPath, out PrefabObject? current) || current != record)
        {
            AssetLoadManager?.Unload(asset, null, false);
            return;
        }
        record.Asset = asset as GameObject;
        record.LockCallbackCount = record.PrefabLoadOverCallbackList.Count;
        DispatchPrefabCallbacks(record);
    }

    public void Update()
    {
        UpdatePrefabDispatch();
        EndFailedTemplateLoads();
    }

    /// <summary>Ends, without an instance, the requests of templates the asset loader gave up on
    /// (a template that does not build, a name not in its bundle).</summary>
    private void EndFailedTemplateLoads()
    {
        if (m_WaitingForTemplateList.Count == 0 || AssetLoadManager == null) return;
        for (int i = m_WaitingForTemplateList.Count - 1; i >= 0; i--)
        {
            PrefabObject record = m_WaitingForTemplateList[i];
            bool current = m_LoadedList.TryGetValue(record.AssetPath, out PrefabObject? listed) && listed == record;
            if (current && !record.Asset.IsAlive()
                && (AssetLoadManager.LoadingList.ContainsKey(record.AssetPath) || AssetLoadManager.LoadedList.ContainsKey(record.AssetPath)))
                continue;
            m_WaitingForTemplateList.RemoveAt(i);
            if (!current || record.Asset.IsAlive()) continue;
            int pending = record.PrefabLoadOverCallbackList.Count;
            Log.Warning("Template '{0}' could not be loaded; {1} request(s) end without an instance.", record.AssetPath, pending);
            record.PrefabLoadOverCallbackList.Clear();
            record.PrefabLoadLuaTableParamList.Clear();
            record.PrefabInstancingGOParentList.Clear();
            record.LockCallbackCount = 0;
            record.RefCount -= pending;
            if (record.RefCount <= 0)
                m_LoadedList.Remove(record.AssetPath);
        }
    }

    private void UpdatePrefabDispatch()
    {
        if (m_ReadyToDispatchList.Count == 0) return;
        FrozenCallbacks.DispatchAll(m_ReadyToDispatchList, m_DispatchPrefabCallbacks ??= DispatchPrefabCallbacks);
    }

    // Made once, so a frame's dispatch allocates no delegate.
    private Action<PrefabObject>? m_DispatchPrefabCallbacks;

    private void DispatchPrefabCallbacks(PrefabObject record)
    {
        if (record.PrefabLoadOverCallbackList.Count == 0) return;
        int n = FrozenCallbacks.Take(record);
        var callbacks = record.PrefabLoadOverCallbackList.GetRange(0, n);
        var luaParams = record.PrefabLoadLuaTableParamList.GetRange(0, n);
        var parents = record.PrefabInstancingGOParentList.GetRange(0, n);
        record.PrefabLoadOverCallbackList.RemoveRange(0, n);
        record.PrefabLoadLuaTableParamList.RemoveRange(0, n);
        record.PrefabInstancingGOParentList.RemoveRange(0, n);
        for (int i = 0; i < n; i++)
        {
            if (callbacks[i] == null || !record.Asset.IsAlive()) continue;
            GameObject instance = InstantiatePrefab(record, parents[i], luaParams[i]);
            try { callbacks[i]!(record, instance); }
            catch (NorvaException) { }
        }
    }

    private GameObject InstantiatePrefab(PrefabObject record, Transform? parent, object? luaParams)
    {
        Transform? at = parent.IsAlive() && parent.gameObject.activeInHierarchy ? parent : OwnTransform();
        GameObject instance = EngineObject.Instantiate(record.Asset!, at, false);
        instance.name = instance.name.Replace("(Clone)", "");
        var info = instance.AddComponent<PrefabInstanceGOBehaviour>();
        if (!instance.activeSelf)
        {
            instance.SetActive(true);
            instance.SetActive(false);
        }
        if (parent.IsAlive())
            instance.transform.SetParent(parent, false);
        info.InstanceID = instance.GetInstanceID();
        info.ABPath = record.ABPath;
        info.AssetName = record.AssetName;
        WakeLuaBehaviours(instance, info, luaParams);
        record.GOInstanceIDs.Add(info.InstanceID);
        m_GOInstanceIDList[info.InstanceID] = record;
        return instance;
    }

    private static Transform? OwnTransform()
    {
        AssetComponent? asset = Services.Asset;
        return asset.IsAlive() ? asset.transform : null;
    }

    private static void WakeLuaBehaviours(GameObject instance, PrefabInstanceGOBehaviour info, object? luaParams)
    {
        LuaBehaviour[] found = instance.GetComponentsInChildren<LuaBehaviour>(includeInactive: true);
        if (found.Length == 0) return;
        LuaBehaviour? rootLua = instance.GetComponent<LuaBehaviour>();
        foreach (LuaBehaviour lua in found.Where(c => c != rootLua).OrderByDescending(c => c.transform.GetRouteNum()))
        {
            if (!lua.gameObject.activeSelf)
            {
                lua.gameObject.SetActive(true);
                lua.gameObject.SetActive(false);
            }
            Bind(lua);
        }
        if (rootLua != null)
        {
            info.LuaBehaviour = rootLua;
            rootLua.LuaParams = luaParams as NLua.LuaTable;
            Bind(rootLua);
        }
    }

    // A script error is logged and the instance is still registered, so its destruction gives the template back.
    private static void Bind(LuaBehaviour lua)
    {
        try { lua.AwakeAppended(); }
        catch (Exception e) when (e is NorvaException or NLua.Exceptions.LuaException) { Debug.LogException(e); }
    }

    public void Destroy(GameObject? go, bool rightNow = false)
    {
        if (!go.IsAlive()) return;
        int id = go.GetInstanceID();
        if (m_GOInstanceIDList.TryGetValue(id, out PrefabObject? record))
        {
            if (!record.GOInstanceIDs.Remove(id)) return;
            m_GOInstanceIDList.Remove(id);
            EngineObject.Destroy(go);
            Release(record, rightNow);
            return;
        }
        EngineObject.Destroy(go);
    }

    /// <summary>One reference fewer; at 0 the record goes and its template is given back.</summary>
    private void Release(PrefabObject record, bool rightNow)
    {
        record.RefCount--;
        if (record.RefCount > 0) return;
        m_LoadedList.Remove(record.AssetPath);
        if (record.Asset.IsAlive())
            AssetLoadManager?.Unload(record.Asset, null, rightNow);
        record.Asset = null;
    }

    public void AddAssetRef(string abPath, string assetName, GameObject? go)
    {
        if (!go.IsAlive()) return;
        if (!m_LoadedList.TryGetValue(Key(abPath, assetName), out PrefabObject? record)) return;
        int id = go.GetInstanceID();
        if (m_GOInstanceIDList.ContainsKey(id)) return;
        record.RefCount++;
        record.GOInstanceIDs.Add(id);
        m_GOInstanceIDList[id] = record;
    }

    public void RemoveCallBack(string abPath, string assetName, PrefabLoadOverCallback? callback)
    {
        if (callback == null || !m_LoadedList.TryGetValue(Key(abPath, assetName), out PrefabObject? record)) return;
        int i = record.PrefabLoadOverCallbackList.IndexOf(callback);
        if (i < 0) return;
        record.PrefabLoadOverCallbackList.RemoveAt(i);
        record.PrefabLoadLuaTableParamList.RemoveAt(i);
        record.PrefabInstancingGOParentList.RemoveAt(i);
        if (i < record.LockCallbackCount) record.LockCallbackCount--;
        Release(record, rightNow: false);
    }
}
