/*
 * Keeps one reference-counted record per asset path and moves it between three tables: loading,
 * loaded and waiting to unload. LoadSync finishes a record at once, while LoadAsync parks it in
 * the loading table until Update sees it complete and runs its callbacks. Unload finds the record
 * by the object's instance ID, or a scene by name, and at zero references starts a countdown that
 * later passes of Update run down. Content comes from loose project files in editor resource mode
 * and otherwise from bundles held through ABLoadManager. Asynchronous loads, preloads and delayed
 * unloads advance only while Update is called repeatedly.
 */
using Norva.Engine;
using EngineObject = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>Loads single assets and scenes out of bundles, shares them by reference count and unloads them after a delay.</summary>
public sealed class AssetLoadManager
{
    public delegate void AssetLoadOverCallback(AssetObject assetObject, EngineObject? asset);
    public delegate void AssetUnloadOverCallback(AssetObject assetObject);

    public sealed class AssetObject : IFrozenCallbacks
    {
        public string TypeName = string.Empty;
        public string ABPath = string.Empty;
        public string AssetName = string.Empty;
        public string AssetPath = string.Empty;
        public ABLoadManager.OriginType Origin;
        public bool IsScene;
        /// <summary>
        /// Set to the number of waiting callbacks just before a finished load is dispatched, and
        /// exposed through IFrozenCallbacks so that FrozenCallbacks can tell those from callbacks
        /// added later.
        /// </summary>
        public int LockCallbackCount;
        public readonly List<AssetLoadOverCallback?> AssetLoadOverCallbackList = new();
        public readonly List<AssetUnloadOverCallback> AssetUnloadOverCallbackList = new();
        public int InstanceID;
        /// <summary>
        /// Stays null while the bundle is still opening, and for loose non-scene assets, which are
        /// read directly in UpdateLoadingAssets.
        /// </summary>
        public AsyncOperation? Request;
        public EngineObject? Asset;
        /// <summary>
        /// When false, the record stays loaded even at zero references: both unload passes take it
        /// off the unload list instead of freeing it.
        /// </summary>
        public bool IsWeak = true;
        /// <summary>
        /// Goes up once per LoadSync, AddAsset or AddAssetRef and once for each non-null load
        /// callback that is run; Unload takes one off. A callback that is still waiting has not
        /// been counted yet.
        /// </summary>
        public int RefCount;
        /// <summary>
        /// Unload passes left before release. A pass lowers it while it is 0 or more and frees the
        /// record once it finds it negative, so a value of 2 is freed on the fourth pass (2, 1, 0,
        /// -1).
        /// </summary>
        public int UnloadTickNum;

        // Registered from outside the loader: it took no bundle reference, so it gives none back.
        internal bool HoldsBundleReference;

        int IFrozenCallbacks.FrozenCount { get => LockCallbackCount; set => LockCallbackCount = value; }
        /// <summary>
        /// Null callbacks are stored and counted too, so a load requested without a callback still
        /// has one waiting entry.
        /// </summary>
        int IFrozenCallbacks.WaitingCount => AssetLoadOverCallbackList.Count;
    }

    public sealed class PreloadAssetObject
    {
        public string TypeName = string.Empty;
        public string ABPath = string.Empty;
        public string AssetName = string.Empty;
        public string AssetPath = string.Empty;
        public bool IsScene;
        public bool IsWeak = true;
        public AssetLoadOverCallback? AssetLoadOverCallback;
    }

    public const string SceneTypeName = "Scene";
    public static readonly int AssetsFolderNameLength = "Assets".Length;

    private readonly Dictionary<string, AssetObject> m_LoadingList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AssetObject> m_LoadedList = new(StringComparer.Ordinal);
    /// <summary>
    /// A released record is here and in m_LoadedList at the same time until its countdown ends,
    /// which lets a new load revive it without reading the asset again.
    /// </summary>
    private readonly Dictionary<string, AssetObject> m_UnloadList = new(StringComparer.Ordinal);
    private readonly Queue<PreloadAssetObject> m_PreloadedAsyncList = new();
    private readonly List<AssetObject> m_Scenes = new();
    /// <summary>
    /// Lets Unload get from an engine object back to its record. Scenes have no asset object and
    /// are looked up in m_Scenes instead.
    /// </summary>
    private readonly Dictionary<int, AssetObject> m_AssetsByInstanceID = new();
    private readonly List<AssetObject> m_CallbackDispatchList = new();
    // Made once, so a frame's dispatch allocates no delegate.
    private Action<AssetObject>? m_DispatchLoadCallbacks;
    /// <summary>
    /// Shared by UpdateLoadingAssets and UpdateUnloadingAssets. Each copies it to an array and
    /// clears it before running callbacks, because a callback may call Unload and so start another
    /// pass that uses it.
    /// </summary>
    private readonly List<AssetObject> m_ScratchAssetList = new();
    // Assets that loose templates name, one object per file and class, as a bundle keeps them.
    private readonly Dictionary<(string file, Type type), EngineObject> m_LooseReferences = new();
    private int m_LoadedCountSinceCollect;
    private readonly AssetComponent? m_AssetComponent;
    private readonly bool m_EditorResourceMode;
    private readonly bool m_EditorResourceForceABInfoMode;

    public AssetLoadManager(bool editorResourceMode, bool editorResourceForceABInfoMode, int unloadAssetDelayFrameNum = 3600, int loadedMaxNumToCleanMemery = 50)
    {
        m_EditorResourceMode = editorResourceMode;
        m_EditorResourceForceABInfoMode = editorResourceForceABInfoMode;
        UnloadAssetDelayFrameNum = unloadAssetDelayFrameNum;
        LoadedMaxNumToCleanMemery = loadedMaxNumToCleanMemery;
        m_AssetComponent = Services.Asset;
        // Without a live asset component ABLoadManager stays null. Outside editor resource mode
        // IsFileExist then answers false and loads stop there; loose files still work.
        if (m_AssetComponent.IsAlive())
            ABLoadManager = new ABLoadManager();
    }

    public int UnloadAssetDelayFrameNum { get; set; }
    public int LoadedMaxNumToCleanMemery { get; set; }
    public ABLoadManager? ABLoadManager { get; }
    public IReadOnlyDictionary<string, AssetObject> LoadingList => m_LoadingList;
    public IReadOnlyDictionary<string, AssetObject> LoadedList => m_LoadedList;
    public IReadOnlyDictionary<string, AssetObject> UnloadList => m_UnloadList;
    public IReadOnlyCollection<PreloadAssetObject> PreloadedAsyncList => m_PreloadedAsyncList;
    public IReadOnlyList<AssetObject> Scenes => m_Scenes;
    public bool EditorResourceForceABInfoMode => m_EditorResourceForceABInfoMode;

    public string GetAssetSuffix(string typeName)
    {
        if (!m_EditorResourceMode) return string.Empty;
        // TryParse also accepts numbers and comma-separated names, so the value must be defined
        // and must print back as exactly the given text. A typeName of "1" may parse, but it
        // prints as the member's name and is refused.
        return Enum.TryParse(typeName, ignoreCase: false, out Definitions.AssetType t) && Enum.IsDefined(t) && t.ToString() == typeName
            && Definitions.AssetSuffix.TryGetValue(t, out string? suffix) ? suffix : string.Empty;
    }

    /// <summary>
    /// The result is also the key of the three record tables. "Assets/UI" and "Icon" give
    /// "Assets/UI/Icon", plus the type's suffix in editor resource mode. Elsewhere the suffix is
    /// empty, so the key does not tell types apart.
    /// </summary>
    public string GetAssetPath(string typeName, string abPath, string assetName)
        => Txt.Format("{0}/{1}{2}", abPath, assetName, GetAssetSuffix(typeName));

    /// <summary>The engine's asset class named by an asset type, or null for classless data.</summary>
    private static Type? EngineClass(string typeName) => TypeTable.EngineClassOf(typeName);

    /// <summary>The folder that holds the project data folder "Assets", ending in '/'; the data folder is
    /// that "Assets" folder or, in a content tree laid out the other way, the folder holding it.</summary>
    internal static string ProjectRoot
    {
        get
        {
            string d = Application.dataPath.Replace('\\', '/').TrimEnd('/');
            // "C:/Game/Assets" loses its last 6 characters and gives "C:/Game/", while
            // "C:/Game/Data" gives "C:/Game/Data/".
            return d.EndsWith("Assets", StringComparison.Ordinal) ? d[..^AssetsFolderNameLength] : d + "/";
        }
    }

    /// <summary>
    /// Tries the exact path first, then searches the folder and its subfolders. A path that
    /// JoinChecked refuses counts as not found and gives null.
    /// </summary>
    public string? GetAssetAbsoluteFullPath(string typeName, string abPath, string assetName)
    {
        string root = ProjectRoot;
        string first;
        try { first = Path.JoinChecked(root, GetAssetPath(typeName, abPath, assetName)); }
        catch (NorvaException) { return null; }
        if (File.Exists(first)) return first;
        string folder;
        try { folder = Path.JoinChecked(root, abPath); }
        catch (NorvaException) { return null; }
        if (!Directory.Exists(folder)) return null;
        string[] found = Directory.GetFiles(folder, assetName + GetAssetSuffix(typeName), SearchOption.AllDirectories);
        // The search result is used only when it is unique: with two files of that name in
        // different subfolders there is no way to choose, so the answer is null.
        return found.Length == 1 ? found[0].Replace('\\', '/') : null;
    }

    public string? GetAssetRelativeFullPath(string typeName, string abPath, string assetName)
    {
        string? full = GetAssetAbsoluteFullPath(typeName, abPath, assetName);
        // Cuts by length, so "C:/Game/Assets/UI/Icon.png" becomes "Assets/UI/Icon.png". This
        // relies on the full path starting with ProjectRoot.
        return full == null ? null : full[ProjectRoot.Length..];
    }

    public bool IsFileExist(string typeName, string abPath, string assetName)
    {
        if (m_EditorResourceMode)
            return GetAssetAbsoluteFullPath(typeName, abPath, assetName) is { } f && File.Exists(f);
        // Only the bundle is looked up here, not the asset inside it, so a true answer can still
        // be followed by a failed load.
        return ABLoadManager != null && ABLoadManager.DependsDataList.ContainsKey(ABLoadManager.GetABFormatPath(abPath));
    }

    private AssetObject NewRecord(string typeName, string abPath, string assetName, string key) => new()
    {
        TypeName = typeName,
        ABPath = abPath,
        AssetName = assetName,
        AssetPath = key,
        IsScene = typeName == SceneTypeName,
    };

    /// <summary>Loads a scene or asset from an open bundle at once.</summary>
    private static EngineObject? LoadNow(AssetObject record, AssetBundle? bundle)
    {
        // A null result makes LoadSync drop a non-scene record. For a scene null is the normal
        // result, because a scene has no asset object.
        if (bundle == null) return null;
        if (record.IsScene)
        {
            AdditiveScenes.LoadScene(record.AssetName);
            return null;
        }
        try
        {
            // A type name with no engine class is loaded by name alone.
            Type? cls = EngineClass(record.TypeName);
            return cls != null ? bundle.LoadAsset(record.AssetName, cls) : bundle.LoadAsset(record.AssetName);
        }
        catch (SceneFormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Editor resource mode: the asset straight from its project file.</summary>
    private EngineObject? LoadLoose(AssetObject record)
    {
        string? file = GetAssetAbsoluteFullPath(record.TypeName, record.ABPath, record.AssetName);
        if (file == null) return null;
        try
        {
            // ResolveLooseReference is handed in so that assets named inside the file are found as
            // well; it passes itself on in turn, which covers nested references.
            return LooseAssets.Load(file, EngineClass(record.TypeName), ResolveLooseReference);
        }
        catch (Exception e) when (e is SceneFormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>The asset a loose template names: the file of that name directly in the named folder
    /// that gives the wanted class, as a bundle packed from the folder would hold it.</summary>
    private EngineObject? ResolveLooseReference(string folderPath, string assetName, Type type)
    {
        // The name becomes part of a file search pattern, so separators and wildcards are refused:
        // a "*" would match unrelated files, and a "/" would leave the named folder.
        if (string.IsNullOrEmpty(assetName) || assetName.IndexOfAny(s_NotInAssetNames) >= 0) return null;
        string folder;
        try { folder = Path.JoinChecked(ProjectRoot, folderPath); }
        catch (NorvaException) { return null; }
        if (!Directory.Exists(folder)) return null;
        string[] candidates;
        try { candidates = Directory.GetFiles(folder, assetName + ".*", SearchOption.TopDirectoryOnly); }
        catch (Exception e) when (e is ArgumentException or IOException or UnauthorizedAccessException) { return null; }
        // GetFiles promises no order. Sorting makes the same file win each time when several share
        // the name, such as "Icon.mat" before "Icon.png".
        Array.Sort(candidates, StringComparer.Ordinal);
        foreach (string found in candidates)
        {
            string file = found.Replace('\\', '/');
            // The pattern "Icon.*" also matches "Icon.v2.png", whose name without extension is
            // "Icon.v2"; such files are skipped.
            if (System.IO.Path.GetFileNameWithoutExtension(file) != assetName) continue;
            // Returning the cached object makes templates that name the same file and class share
            // one instance. A destroyed object fails IsAlive and is loaded again.
            if (m_LooseReferences.TryGetValue((file, type), out EngineObject? cached) && cached.IsAlive()) return cached;
            EngineObject? asset;
            // A file that can't be read is logged and the next candidate is tried. A
            // SceneFormatException is not caught here.
            try { asset = LooseAssets.Load(file, type, ResolveLooseReference); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("{0}: {1}", file, e.Message);
                continue;
            }
            if (asset == null) continue;
            m_LooseReferences[(file, type)] = asset;
            return asset;
        }
        return null;
    }

    private static readonly char[] s_NotInAssetNames = ['/', '\\', '*', '?', '\0'];

    /// <summary>
    /// Needs a live Asset on the record. InstanceID is kept on the record because UnloadAssetObject
    /// clears Asset before it removes the map entry.
    /// </summary>
    private void Register(AssetObject record)
    {
        record.InstanceID = record.Asset!.GetInstanceID();
        m_AssetsByInstanceID[record.InstanceID] = record;
    }

    /// <summary>Gives back the bundle reference of a record that will not be kept.</summary>
    private void ReleaseBundleOf(AssetObject record)
    {
        // The flag is cleared before the release, so a second call for the same record does
        // nothing and the bundle's count can't be lowered twice for one load.
        if (!record.HoldsBundleReference || ABLoadManager == null) return;
        record.HoldsBundleReference = false;
        ABLoadManager.ReleaseFormat(ABLoadManager.GetABFormatPath(record.ABPath));
    }

    /// <summary>
    /// The caller owns one reference for a successful load and returns it through Unload. A scene
    /// gives null even on success, so null means failure only for other types.
    /// </summary>
    public EngineObject? LoadSync(string typeName, string abPath, string assetName)
    {
        if (!IsFileExist(typeName, abPath, assetName)) return null;
        string key = GetAssetPath(typeName, abPath, assetName);
        if (m_LoadedList.TryGetValue(key, out AssetObject? loaded))
        {
            // Also revives a record that is counting down: the next unload pass sees RefCount
            // above zero and takes it off the unload list.
            loaded.RefCount++;
            return loaded.Asset;
        }
        // An asynchronous load of the same asset is under way. It is finished here on the same
        // record, so the callbacks already waiting on it get the same asset.
        if (m_LoadingList.TryGetValue(key, out AssetObject? loading))
        {
            if (loading.Request != null)
            {
                if (loading.Request is AssetBundleRequest ar)
                    loading.Asset = ar.asset;
                loading.Request = null;
            }
            else if (m_EditorResourceMode)
            {
                if (!loading.IsScene) loading.Asset = LoadLoose(loading);
            }
            else if (ABLoadManager != null)
            {
                string format = ABLoadManager.GetABFormatPath(abPath);
                ABLoadManager.ABObject ab = ABLoadManager.LoadFormatSync(format);
                loading.Asset = LoadNow(loading, ab.AB);
                loading.Origin = ab.Origin;
                // The record already holds the bundle reference LoadAsync took, so the extra one
                // from LoadFormatSync goes straight back. The new-record path below keeps its
                // reference instead and sets HoldsBundleReference.
                ABLoadManager.ReleaseFormat(format);
            }
            if (loading.IsScene)
            {
                m_Scenes.Add(loading);
            }
            else if (!loading.Asset.IsAlive())
            {
                m_LoadingList.Remove(key);
                ReleaseBundleOf(loading);
                return null;
            }
            else
            {
                Register(loading);
            }
            // Once the record has left m_LoadingList, UpdateLoadingAssets no longer visits it, and
            // a late OnBundleLoaded with an open bundle returns without starting a request.
            m_LoadingList.Remove(key);
            m_LoadedList[key] = loading;
            // The waiting callbacks run in a later DispatchPendingCallbacks, not inside this call.
            // Each non-null one adds its own reference on top of the one counted here.
            m_CallbackDispatchList.Add(loading);
            loading.RefCount++;
            return loading.Asset;
        }

        AssetObject record = NewRecord(typeName, abPath, assetName, key);
        if (m_EditorResourceMode)
        {
            record.Origin = ABLoadManager.OriginType.Editor;
            if (record.IsScene) AdditiveScenes.LoadScene(record.AssetName);
            else record.Asset = LoadLoose(record);
        }
        else if (ABLoadManager != null)
        {
            string format = ABLoadManager.GetABFormatPath(abPath);
            ABLoadManager.ABObject ab = ABLoadManager.LoadFormatSync(format);
            record.HoldsBundleReference = true;
            record.Asset = LoadNow(record, ab.AB);
            record.Origin = ab.Origin;
        }
        if (record.IsScene)
        {
            m_Scenes.Add(record);
        }
        else if (!record.Asset.IsAlive())
        {
            // The record was never stored, so its bundle reference has to be given back here;
            // nothing else could find it later.
            ReleaseBundleOf(record);
            return null;
        }
        else
        {
            Register(record);
        }
        record.RefCount = 1;
        m_LoadedList[key] = record;
        return record.Asset;
    }

    /// <summary>Whether the request was taken (it then calls back on a later frame).</summary>
    public bool LoadAsync(string typeName, string abPath, string assetName, AssetLoadOverCallback? callback)
    {
        if (!IsFileExist(typeName, abPath, assetName)) return false;
        string key = GetAssetPath(typeName, abPath, assetName);
        if (m_LoadedList.TryGetValue(key, out AssetObject? loaded))
        {
            // No reference is counted yet, but the waiting entry itself keeps the unload passes
            // from freeing the record before the callback runs.
            loaded.AssetLoadOverCallbackList.Add(callback);
            m_CallbackDispatchList.Add(loaded);
            return true;
        }
        if (m_LoadingList.TryGetValue(key, out AssetObject? loading))
        {
            loading.AssetLoadOverCallbackList.Add(callback);
            return true;
        }
        AssetObject record = NewRecord(typeName, abPath, assetName, key);
        record.AssetLoadOverCallbackList.Add(callback);
        if (m_EditorResourceMode)
        {
            if (record.IsScene) record.Request = AdditiveScenes.LoadSceneAsync(assetName);
            record.Origin = ABLoadManager.OriginType.Editor;
            m_LoadingList[key] = record;
            return true;
        }
        if (ABLoadManager == null) return false;
        // The record is listed and its bundle flag set before LoadFormatAsync, because
        // OnBundleLoaded looks the record up in m_LoadingList and ReleaseBundleOf checks the flag.
        m_LoadingList[key] = record;
        string format = ABLoadManager.GetABFormatPath(abPath);
        record.HoldsBundleReference = true;
        ABLoadManager.LoadFormatAsync(format, (ab, bundle) => OnBundleLoaded(record, bundle));
        if (ABLoadManager.LoadedABList.TryGetValue(format, out ABLoadManager.ABObject? abObject)
            || ABLoadManager.LoadingABList.TryGetValue(format, out abObject))
            record.Origin = abObject.Origin;
        return true;
    }

    private void OnBundleLoaded(AssetObject record, AssetBundle? bundle)
    {
        if (bundle == null)
        {
            // Compares the record as well as the key, since a newer record may have taken the same
            // path in the meantime and must stay.
            if (m_LoadingList.TryGetValue(record.AssetPath, out AssetObject? same) && same == record)
                m_LoadingList.Remove(record.AssetPath);
            ReleaseBundleOf(record);
            return;
        }
        // The record may have been finished by LoadSync, or may already have a request, by the
        // time its bundle opens. Starting another would load the asset a second time.
        if (!m_LoadingList.TryGetValue(record.AssetPath, out AssetObject? current) || current != record || record.Request != null)
            return;
        if (record.IsScene)
        {
            record.Request = AdditiveScenes.LoadSceneAsync(record.AssetName);
        }
        else if (!record.Asset.IsAlive())
        {
            Type? cls = EngineClass(record.TypeName);
            record.Request = bundle.LoadAssetAsync(record.AssetName, cls);
        }
    }

    public void PreLoadAsync(string typeName, string abPath, string assetName, AssetLoadOverCallback? callback, bool isWeak = true)
    {
        string key = GetAssetPath(typeName, abPath, assetName);
        if (m_LoadedList.TryGetValue(key, out AssetObject? record) || m_LoadingList.TryGetValue(key, out record))
        {
            record.IsWeak = isWeak;
            // With nothing holding it, the record goes on the unload list with the tick count it
            // already has. From 0 that means one pass to reach -1 and a second to free it.
            if (isWeak && record.RefCount == 0)
                m_UnloadList.TryAdd(key, record);
            return;
        }
        m_PreloadedAsyncList.Enqueue(new PreloadAssetObject
        {
            TypeName = typeName,
            ABPath = abPath,
            AssetName = assetName,
            AssetPath = key,
            IsScene = typeName == SceneTypeName,
            IsWeak = isWeak,
            AssetLoadOverCallback = callback,
        });
    }

    /// <summary>
    /// Waiting callbacks run before the unload pass, so the references they take are seen there and
    /// rescue a record that was counting down. Bundles come last, so bundle references given back
    /// by the unload pass are already released when UnloadReleasedBundles runs.
    /// </summary>
    public void Update()
    {
        UpdatePreloadQueue();
        DispatchPendingCallbacks();
        UpdateLoadingAssets();
        UpdateUnloadingAssets();
        if (ABLoadManager != null)
        {
            ABLoadManager.UpdateLoadingBundles();
            ABLoadManager.StartReadyBundles();
            ABLoadManager.UnloadReleasedBundles();
        }
    }

    private void UpdatePreloadQueue()
    {
        // Preloads give way to other work: one starts only when nothing is loading, and the loop
        // ends after the first entry that isn't loaded yet. Entries already loaded cost no turn
        // and just pass on their IsWeak value.
        if (m_LoadingList.Count != 0) return;
        while (m_PreloadedAsyncList.Count > 0)
        {
            PreloadAssetObject p = m_PreloadedAsyncList.Dequeue();
            if (m_LoadedList.TryGetValue(p.AssetPath, out AssetObject? loaded))
            {
                loaded.IsWeak = p.IsWeak;
                continue;
            }
            LoadAsync(p.TypeName, p.ABPath, p.AssetName, p.AssetLoadOverCallback);
            // LoadAsync makes records with the default IsWeak, so the queued value is copied on
            // afterwards. If the load was refused there is no record to find.
            if (m_LoadingList.TryGetValue(p.AssetPath, out AssetObject? now) || m_LoadedList.TryGetValue(p.AssetPath, out now))
                now.IsWeak = p.IsWeak;
            return;
        }
    }

    private void DispatchPendingCallbacks()
    {
        if (m_CallbackDispatchList.Count == 0) return;
        FrozenCallbacks.DispatchAll(m_CallbackDispatchList, m_DispatchLoadCallbacks ??= DispatchLoadCallbacks);
        // Waits for an idle moment and for more than the limit: with 50, the 51st load since the
        // last collection triggers it. Only loads completed by UpdateLoadingAssets are counted.
        if (m_LoadingList.Count == 0 && m_LoadedCountSinceCollect > LoadedMaxNumToCleanMemery)
        {
            m_LoadedCountSinceCollect = 0;
            GC.Collect();
        }
    }

    private void DispatchLoadCallbacks(AssetObject record)
    {
        List<AssetLoadOverCallback?> list = record.AssetLoadOverCallbackList;
        // A record can be put on the dispatch list several times before it is handled; once its
        // callbacks have been taken, a further visit ends here.
        if (list.Count == 0) return;
        int count = FrozenCallbacks.Take(record);
        var frozen = list.GetRange(0, count);
        // The callbacks leave the list before any of them runs, so one that adds or removes
        // callbacks on this record does not disturb the loop.
        list.RemoveRange(0, count);
        foreach (AssetLoadOverCallback? cb in frozen)
        {
            if (cb == null) continue;
            // Each callback's receiver gets a reference of its own, to be returned through Unload.
            // A NorvaException from one callback does not stop the next, and the reference stays
            // counted.
            record.RefCount++;
            try { cb(record, record.Asset); }
            catch (NorvaException) { }
        }
    }

    private void UpdateLoadingAssets()
    {
        if (m_LoadingList.Count == 0) return;
        m_ScratchAssetList.Clear();
        if (m_EditorResourceMode)
        {
            // Failed records are gathered and removed after the walk, so the dictionary is not
            // changed while it is being enumerated.
            var dropped = new List<AssetObject>();
            foreach (AssetObject r in m_LoadingList.Values)
            {
                if (r.IsScene)
                {
                    if (r.Request != null && !r.Request.isDone) continue;
                    m_Scenes.Add(r);
                }
                else
                {
                    r.Asset = LoadLoose(r);
                    if (!r.Asset.IsAlive())
                    {
                        dropped.Add(r);
                        continue;
                    }
                    Register(r);
                }
                r.Request = null;
                m_ScratchAssetList.Add(r);
            }
            foreach (AssetObject r in dropped)
                m_LoadingList.Remove(r.AssetPath);
        }
        else
        {
            AssetObject? dropped = null;
            foreach (AssetObject r in m_LoadingList.Values)
            {
                if (r.Request == null || !r.Request.isDone) continue;
                if (r.IsScene)
                {
                    m_Scenes.Add(r);
                }
                else
                {
                    r.Asset = ((AssetBundleRequest)r.Request).asset;
                    if (!r.Asset.IsAlive())
                    {
                        dropped = r;
                        // Ends the walk at the first failed asset. Records finished before it are
                        // still completed below, and those after it are looked at on the next
                        // Update.
                        break;
                    }
                    Register(r);
                }
                r.Request = null;
                m_ScratchAssetList.Add(r);
            }
            if (dropped != null)
            {
                m_LoadingList.Remove(dropped.AssetPath);
                ReleaseBundleOf(dropped);
            }
        }
        // All finished records are moved and their callback counts fixed before the first callback
        // runs, so a callback that asks for another asset from the same batch finds it loaded.
        foreach (AssetObject r in m_ScratchAssetList)
        {
            m_LoadingList.Remove(r.AssetPath);
            m_LoadedList[r.AssetPath] = r;
            m_LoadedCountSinceCollect++;
            r.LockCallbackCount = r.AssetLoadOverCallbackList.Count;
        }
        var completed = m_ScratchAssetList.ToArray();
        m_ScratchAssetList.Clear();
        foreach (AssetObject r in completed)
            DispatchLoadCallbacks(r);
    }

    private void UpdateUnloadingAssets()
    {
        if (m_UnloadList.Count == 0) return;
        m_ScratchAssetList.Clear();
        foreach (AssetObject r in m_UnloadList.Values)
        {
            // A record with zero references but waiting callbacks matches neither branch: it stays
            // listed and its countdown stands still until they have run.
            if (r.IsWeak && r.RefCount <= 0 && r.AssetLoadOverCallbackList.Count == 0)
            {
                if (r.UnloadTickNum < 0)
                {
                    m_LoadedList.Remove(r.AssetPath);
                    m_ScratchAssetList.Add(r);
                }
                else
                {
                    r.UnloadTickNum--;
                }
            }
            else if (r.RefCount > 0 || !r.IsWeak)
            {
                r.UnloadTickNum = 0;
                m_ScratchAssetList.Add(r);
            }
        }
        var collected = m_ScratchAssetList.ToArray();
        m_ScratchAssetList.Clear();
        foreach (AssetObject r in collected)
        {
            m_UnloadList.Remove(r.AssetPath);
            // The array holds both expired and rescued records. Only the expired ones were taken
            // out of m_LoadedList above, so the rescued ones just leave the unload list.
            if (r.IsWeak && r.RefCount <= 0 && !m_LoadedList.ContainsKey(r.AssetPath))
                UnloadAssetObject(r);
        }
    }

    /// <summary>Drops one reference of an asset, or of a scene when given a <see cref="Scene"/>; false when there was
    /// none to drop. A scene's completion comes only when its last reference went (true then).</summary>
    public bool Unload(object? oriAsset, AssetUnloadOverCallback? callback = null, bool rightNow = false)
    {
        if (oriAsset == null) return false;
        if (oriAsset is Scene scene)
        {
            AssetObject? record = m_Scenes.FirstOrDefault(s => s.AssetName == scene.name);
            if (record == null || record.RefCount == 0) return false;
            record.RefCount--;
            if (record.RefCount == 0 && !m_UnloadList.ContainsKey(record.AssetPath))
            {
                // A scene has no delay, whatever rightNow says: -1 makes the pass started below
                // free it at once. That pass also moves the other waiting records one tick on.
                record.UnloadTickNum = -1;
                if (callback != null) record.AssetUnloadOverCallbackList.Add(callback);
                m_UnloadList[record.AssetPath] = record;
                UpdateUnloadingAssets();
                return true;
            }
            return false;
        }
        if (oriAsset is not EngineObject obj || !obj.IsAlive()) return false;
        if (!m_AssetsByInstanceID.TryGetValue(obj.GetInstanceID(), out AssetObject? asset))
        {
            // An object without a record, such as an instance made from a loaded prefab, is
            // destroyed if it lives in a scene. No reference was dropped, so the answer is false.
            if (obj is GameObject go && go.scene != null) EngineObject.Destroy(go);
            return false;
        }
        if (asset.InstanceID != obj.GetInstanceID() || asset.RefCount == 0) return false;
        asset.RefCount--;
        // A record revived and released again before an unload pass is still listed and keeps the
        // countdown it had.
        if (asset.RefCount == 0 && !m_UnloadList.ContainsKey(asset.AssetPath))
        {
            // Adding the list's size spreads out releases made in the same frame: with a delay of
            // 3600 and an empty list, three assets get 3600, 3601 and 3602 and are freed on
            // different passes.
            asset.UnloadTickNum = rightNow ? -1 : UnloadAssetDelayFrameNum + m_UnloadList.Count;
            if (callback != null) asset.AssetUnloadOverCallbackList.Add(callback);
            m_UnloadList[asset.AssetPath] = asset;
            if (asset.UnloadTickNum < 0) UpdateUnloadingAssets();
        }
        return true;
    }

    /// <summary>
    /// Callers take the record out of m_LoadedList and m_UnloadList first. The unload callbacks run
    /// last and receive a record whose Asset is already null.
    /// </summary>
    private void UnloadAssetObject(AssetObject record)
    {
        if (record.IsScene) AdditiveScenes.UnloadSceneAsync(record.AssetName);
        if (!m_EditorResourceMode) ReleaseBundleOf(record);
        record.Asset = null;
        if (record.IsScene) m_Scenes.Remove(record);
        else m_AssetsByInstanceID.Remove(record.InstanceID);
        var callbacks = record.AssetUnloadOverCallbackList.ToArray();
        record.AssetUnloadOverCallbackList.Clear();
        foreach (AssetUnloadOverCallback cb in callbacks)
            cb(record);
    }

    /// <summary>
    /// Skips the countdown but keeps the other rules: records with references, waiting callbacks or
    /// IsWeak false stay loaded. The callback runs once the engine's own cleanup has completed,
    /// even if no record was freed.
    /// </summary>
    public void ForceUnloadUnusedAssets(Action? callback)
    {
        if (m_UnloadList.Count > 0)
        {
            // Works on a copy, because entries are removed during the loop and unload callbacks
            // may change the list too.
            foreach (AssetObject r in m_UnloadList.Values.ToArray())
            {
                if (r.IsWeak && r.RefCount <= 0 && r.AssetLoadOverCallbackList.Count == 0)
                {
                    m_LoadedList.Remove(r.AssetPath);
                    m_UnloadList.Remove(r.AssetPath);
                    UnloadAssetObject(r);
                }
                else if (r.RefCount > 0 || !r.IsWeak)
                {
                    r.UnloadTickNum = 0;
                    m_UnloadList.Remove(r.AssetPath);
                }
            }
        }
        AsyncOperation op = Resources.UnloadUnusedAssets();
        GC.Collect();
        op.completed += _ =>
        {
            GC.Collect();
            callback?.Invoke();
        };
    }

    public void RemoveCallBack(string typeName, string abPath, string assetName, AssetLoadOverCallback? callback)
    {
        if (callback == null) return;
        string key = GetAssetPath(typeName, abPath, assetName);
        if (m_LoadedList.TryGetValue(key, out AssetObject? record) || m_LoadingList.TryGetValue(key, out record))
        {
            // Removes one matching entry per call, so a callback registered twice needs two calls.
            // One that still waits in the preload queue is not found here.
            int i = record.AssetLoadOverCallbackList.IndexOf(callback);
            if (i >= 0) record.AssetLoadOverCallbackList.RemoveAt(i);
        }
    }

    public void AddAsset(string typeName, string abPath, string assetName, EngineObject? asset)
    {
        string key = GetAssetPath(typeName, abPath, assetName);
        if (m_LoadedList.ContainsKey(key))
            throw new NorvaException(Txt.Format("资源'{0}'已存在。", key));
        AssetObject record = NewRecord(typeName, abPath, assetName, key);
        // The caller owns this first reference. HoldsBundleReference stays false, so unloading the
        // record leaves bundle counts alone.
        record.RefCount = 1;
        if (record.IsScene)
        {
            m_Scenes.Add(record);
        }
        else
        {
            // Checked before the record enters any table, so a refused asset leaves nothing
            // behind. Scenes skip the check, and their asset argument is not used.
            if (!asset.IsAlive()) throw new NorvaException("Asset 无效。");
            record.Asset = asset;
            Register(record);
        }
        m_LoadedList[key] = record;
    }

    /// <summary>
    /// Acts on loaded records only; a path that is still loading or unknown is ignored without
    /// notice. Each reference added needs its own Unload.
    /// </summary>
    public void AddAssetRef(string typeName, string abPath, string assetName)
    {
        if (m_LoadedList.TryGetValue(GetAssetPath(typeName, abPath, assetName), out AssetObject? record))
            record.RefCount++;
    }

    public AssetObject? GetLoadingAssetObjectFromList(string typeName, string abPath, string assetName)
        => m_LoadingList.GetValueOrDefault(GetAssetPath(typeName, abPath, assetName));

    public AssetObject? GetLoadedAssetObjectFromList(string typeName, string abPath, string assetName)
        => m_LoadedList.GetValueOrDefault(GetAssetPath(typeName, abPath, assetName));

    public AssetObject? GetUnLoadAssetObjectFromList(string typeName, string abPath, string assetName)
        => m_UnloadList.GetValueOrDefault(GetAssetPath(typeName, abPath, assetName));
}
