/*
 * Keeps one record per bundle and moves it from ready (waiting for a slot) to loading to loaded,
 * while a separate unload list marks records whose count fell to zero. Synchronous loads open the
 * file within the call; asynchronous ones start a request that Update polls, and they complete
 * only when the bundle's dependencies have completed too. Each load adds a reference to the bundle
 * and, down the dependency lists, to what it needs, and each release takes the same references
 * back. Bundles are closed only in Update, so a load that comes before it revives a released one.
 * LoadManifest must have filled the dependency table before the first load, or bundles open
 * without their dependencies.
 */
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Opens asset bundles and shares them by reference count along their dependency lists.</summary>
public sealed class ABLoadManager
{
    public enum OriginType : byte { None = 0, Editor = 1, Persistent = 2, Streaming = 3 }

    public delegate void AssetBundleLoadOverCallBack(ABObject abObject, AssetBundle? ab);

    /// <summary>
    /// The shared state of one bundle. Once created it sits in one of the ready, loading and loaded
    /// lists, and possibly in the unload list as well.
    /// </summary>
    public sealed class ABObject
    {
        public string FormatPath = string.Empty;
        /// <summary>
        /// Direct loads plus those made through bundles that depend on this one.
        /// </summary>
        public int RefCount;
        /// <summary>
        /// Dependencies whose callback has not come yet; it holds back the completion of an
        /// asynchronous load and stays 0 for a record created synchronously.
        /// </summary>
        public int DependLoadingCount;
        public OriginType Origin;
        /// <summary>
        /// Set from StartOpen until CompleteBundleLoad, so null means either not started or already
        /// finished.
        /// </summary>
        public AssetBundleCreateRequest? Request;
        /// <summary>
        /// Null until the open has finished, and also after a failed open or an unload.
        /// </summary>
        public AssetBundle? AB;
        public readonly List<ABObject> Depends = new();
        public readonly List<AssetBundleLoadOverCallBack> ABLoadOverCallbacksList = new();

        /// <summary>
        /// One delegate per record, handed to each of its dependencies; each call counts
        /// DependLoadingCount down by one.
        /// </summary>
        internal AssetBundleLoadOverCallBack? DependencyCallback;
    }

    public const int MaxLoadingBundleCount = 10;
    public const string ManifestAssetName = "AssetBundleManifest";

    private readonly Dictionary<string, string[]> m_DependsDataList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ABObject> m_ReadyABList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ABObject> m_LoadingABList = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ABObject> m_LoadedABList = new(StringComparer.Ordinal);
    /// <summary>
    /// These records also stay in their own list until UnloadReleasedBundles deals with them.
    /// </summary>
    private readonly Dictionary<string, ABObject> m_UnloadABList = new(StringComparer.Ordinal);
    /// <summary>
    /// A copy to loop over while the dictionaries change. The update steps share it and it is in
    /// use while load callbacks run, so a callback must not call Update.
    /// </summary>
    private readonly List<ABObject> m_ScratchABList = new();
    // Bundles whose records are being created right now; a dependency found here closes a cycle.
    private readonly List<string> m_Creating = new();

    public IReadOnlyDictionary<string, string[]> DependsDataList => m_DependsDataList;
    public IReadOnlyDictionary<string, ABObject> ReadyABList => m_ReadyABList;
    public IReadOnlyDictionary<string, ABObject> LoadingABList => m_LoadingABList;
    public IReadOnlyDictionary<string, ABObject> LoadedABList => m_LoadedABList;
    public IReadOnlyDictionary<string, ABObject> UnloadABList => m_UnloadABList;

    public static string ManifestFileName => Txt.Format("{0}.bundle", Path.PlatformName);

    /// <summary>Rereads the dependency table from the manifest bundle (persistent copy first).</summary>
    public void LoadManifest()
    {
        // Cleared first, so a missing manifest leaves an empty table: IsABExist then answers
        // false, and bundles load without dependencies.
        m_DependsDataList.Clear();
        (string? file, _) = ResolveBundleFile(ManifestFileName);
        if (file == null) return;
        AssetBundle? bundle = AssetBundle.LoadFromFile(file);
        if (bundle == null) return;
        try
        {
            if (bundle.LoadAsset(ManifestAssetName, typeof(AssetBundleManifest)) is AssetBundleManifest manifest)
                foreach (string name in manifest.GetAllAssetBundles())
                    m_DependsDataList[name] = manifest.GetAllDependencies(name);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or KeyNotFoundException or InvalidOperationException)
        {
            Log.Error("The bundle manifest is damaged: {0}", e.Message);
            // The loop may have stored some entries before it failed; half a table is dropped.
            m_DependsDataList.Clear();
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    public string GetABFormatPath(string abPath) => FormatPathOf(abPath);

    public string GetABRestoredPath(string abFormatPath) => RestoredPathOf(abFormatPath);

    // The one spelling of bundle names; the script loader uses it too.
    internal static string FormatPathOf(string abPath) => Txt.Format("{0}.bundle", abPath.Replace('/', '@').ToLowerInvariant());

    internal static string RestoredPathOf(string abFormatPath)
    {
        string[] parts = abFormatPath.Replace(".bundle", "").Split('@');
        string result = string.Empty;
        for (int i = 0; i < parts.Length; i++)
        {
            string p = parts[i];
            if (p.Length == 0) throw new ArgumentException("The bundle name has an empty part.", nameof(abFormatPath));
            string part = char.ToUpperInvariant(p[0]) + p[1..];
            result = i == 0 ? part : Txt.Format("{0}/{1}", result, part);
        }
        return result;
    }

    /// <summary>
    /// Asks the manifest's table, not the disk.
    /// </summary>
    public bool IsABExist(string abPath) => m_DependsDataList.ContainsKey(GetABFormatPath(abPath));

    /// <summary>
    /// Asks the disk, and only the persistent folder; a name that folder refuses counts as absent.
    /// </summary>
    public bool IsABExistInPersistentDataPath(string abPath)
    {
        try { return File.Exists(Path.AB.Persistent.GetFileFullPath(GetABFormatPath(abPath))); }
        catch (NorvaException) { return false; }
    }

    /// <summary>
    /// A null result still holds a reference on the record, which Unload has to give back before
    /// the open can be tried afresh.
    /// </summary>
    public AssetBundle? LoadSync(string abPath) => LoadFormatSync(GetABFormatPath(abPath)).AB;

    public void LoadAsync(string abPath, AssetBundleLoadOverCallBack callback) => LoadFormatAsync(GetABFormatPath(abPath), callback);

    public void Unload(string abPath) => ReleaseFormat(GetABFormatPath(abPath));

    /// <summary>The persistent file when it exists, else the shipped one; no file for a name that would leave the folder.</summary>
    public (string? file, OriginType origin) ResolveBundleFile(string formatPath)
    {
        try
        {
            string persistent = Path.AB.Persistent.GetFileFullPath(formatPath);
            if (File.Exists(persistent)) return (persistent, OriginType.Persistent);
            // Returned without looking whether the file exists; a missing one shows up as a failed
            // open.
            return (Path.AB.Streaming.GetFileFullPath(formatPath), OriginType.Streaming);
        }
        catch (NorvaException e)
        {
            Log.Error(e.Message);
            return (null, OriginType.None);
        }
    }

    private void OpenSync(ABObject record)
    {
        (string? file, OriginType origin) = ResolveBundleFile(record.FormatPath);
        record.Origin = origin;
        record.AB = file != null ? AssetBundle.LoadFromFile(file) : null;
    }

    /// <summary>
    /// Only starts the request; the caller must put the record into the loading list, or it is not
    /// polled.
    /// </summary>
    private void StartOpen(ABObject record)
    {
        (string? file, OriginType origin) = ResolveBundleFile(record.FormatPath);
        record.Origin = origin;
        // A name that cannot be a file fails at the next poll, as a missing file would.
        record.Request = AssetBundle.LoadFromFileAsync(file ?? string.Empty);
    }

    /// <summary>
    /// Null for an unknown bundle as well as for an empty list, so callers skip the cycle
    /// bookkeeping in both cases.
    /// </summary>
    private string[]? DependsOf(string formatPath)
        => m_DependsDataList.TryGetValue(formatPath, out string[]? deps) && deps.Length > 0 ? deps : null;

    /// <summary>
    /// With A needing B and B needing A, creating A starts creating B, which finds A in m_Creating
    /// and leaves it out. The Depends lists thus stay free of loops, which the recursive counting
    /// and releasing rely on to end.
    /// </summary>
    private bool ClosesCycle(string owner, string dependency)
    {
        if (!m_Creating.Contains(dependency)) return false;
        Log.Error("Bundle '{0}' depends on '{1}', which depends on it again; that dependency is skipped.", owner, dependency);
        return true;
    }

    /// <summary>
    /// Returns the record with its open finished, whatever state it was in, and adds one reference
    /// to it and to its dependencies by calling itself for each.
    /// </summary>
    public ABObject LoadFormatSync(string formatPath)
    {
        if (m_LoadedABList.TryGetValue(formatPath, out ABObject? loaded))
        {
            loaded.RefCount++;
            foreach (ABObject dep in loaded.Depends) LoadFormatSync(dep.FormatPath);
            return loaded;
        }
        if (m_LoadingABList.TryGetValue(formatPath, out ABObject? loading))
        {
            loading.RefCount++;
            foreach (ABObject dep in loading.Depends) LoadFormatSync(dep.FormatPath);
            // Finishes now instead of at the next poll. If loading the last dependency has already
            // completed this record through OnDependencyLoaded, no request or callback is left to
            // handle twice.
            CompleteBundleLoad(loading);
            return loading;
        }
        if (m_ReadyABList.TryGetValue(formatPath, out ABObject? ready))
        {
            ready.RefCount++;
            foreach (ABObject dep in ready.Depends) LoadFormatSync(dep.FormatPath);
            OpenSync(ready);
            // Moved before the callbacks run, so one that loads or releases this bundle finds it
            // as loaded.
            m_ReadyABList.Remove(formatPath);
            m_LoadedABList[formatPath] = ready;
            CompleteBundleLoad(ready);
            return ready;
        }

        var record = new ABObject { FormatPath = formatPath, RefCount = 1 };
        OpenSync(record);
        if (DependsOf(formatPath) is { } deps)
        {
            // The record enters the loaded list only after its dependencies, so this name is what
            // reveals a cycle meanwhile. It is removed in the finally, or later loads would report
            // false cycles.
            m_Creating.Add(formatPath);
            try
            {
                foreach (string dep in deps)
                    if (!ClosesCycle(formatPath, dep))
                        record.Depends.Add(LoadFormatSync(dep));
            }
            finally { m_Creating.Remove(formatPath); }
        }
        m_LoadedABList[formatPath] = record;
        return record;
    }

    public ABObject LoadFormatAsync(string formatPath, AssetBundleLoadOverCallBack callback)
    {
        if (m_LoadedABList.TryGetValue(formatPath, out ABObject? loaded))
        {
            AddRefRecursive(loaded);
            // For a loaded bundle the callback runs inside this call, before the record is
            // returned; the bundle is null if its open failed.
            callback(loaded, loaded.AB);
            return loaded;
        }
        if (m_LoadingABList.TryGetValue(formatPath, out ABObject? pending) || m_ReadyABList.TryGetValue(formatPath, out pending))
        {
            AddRefRecursive(pending);
            pending.ABLoadOverCallbacksList.Add(callback);
            return pending;
        }

        var record = new ABObject { FormatPath = formatPath, RefCount = 1 };
        record.ABLoadOverCallbacksList.Add(callback);
        record.DependencyCallback = (_, _) => OnDependencyLoaded(record);
        if (DependsOf(formatPath) is { } deps)
        {
            m_Creating.Add(formatPath);
            try
            {
                var kept = deps.Where(d => !ClosesCycle(formatPath, d)).ToArray();
                // Set in full before the loop, as a dependency that is already loaded calls back
                // at once and OnDependencyLoaded ignores calls at zero. With three dependencies,
                // one of them loaded, the count goes from 3 to 2 within the loop.
                record.DependLoadingCount = kept.Length;
                foreach (string dep in kept)
                    record.Depends.Add(LoadFormatAsync(dep, record.DependencyCallback));
            }
            finally { m_Creating.Remove(formatPath); }
        }
        // Checked after the dependencies have taken their slots: with 9 loading and one new
        // dependency, that one becomes the tenth and this record waits in the ready list.
        if (m_LoadingABList.Count < MaxLoadingBundleCount)
        {
            StartOpen(record);
            m_LoadingABList[formatPath] = record;
        }
        else
        {
            m_ReadyABList[formatPath] = record;
        }
        return record;
    }

    /// <summary>
    /// Counts each path separately: if A needs B and C, and B needs C, another load of A adds 2 to
    /// C. ReleaseFormat walks the same paths, so the counts match.
    /// </summary>
    private void AddRefRecursive(ABObject record)
    {
        record.RefCount++;
        foreach (ABObject dep in record.Depends) AddRefRecursive(dep);
    }

    /// <summary>
    /// A dependency that failed to open counts as done too. If the dependant's own request is still
    /// running or not started, its completion is left to the poll.
    /// </summary>
    private void OnDependencyLoaded(ABObject dependant)
    {
        if (dependant.DependLoadingCount <= 0) return;
        dependant.DependLoadingCount--;
        if (dependant.DependLoadingCount == 0 && dependant.Request != null && dependant.Request.isDone)
            CompleteBundleLoad(dependant);
    }

    private void CompleteBundleLoad(ABObject record)
    {
        if (record.Request != null)
        {
            record.AB = record.Request.assetBundle;
            record.Request = null;
            // The record changes lists before the callbacks, which may ask for the same bundle
            // again.
            m_LoadingABList.Remove(record.FormatPath);
            m_LoadedABList[record.FormatPath] = record;
        }
        // A request that brought no bundle gets one direct open before the callbacks are told
        // null.
        if (record.AB == null) OpenSync(record);
        if (record.ABLoadOverCallbacksList.Count == 0) return;
        // Copied and cleared first, so a callback that leads back here neither runs the others
        // twice nor changes the list being walked.
        var callbacks = record.ABLoadOverCallbacksList.ToArray();
        record.ABLoadOverCallbacksList.Clear();
        foreach (AssetBundleLoadOverCallBack cb in callbacks)
            cb(record, record.AB);
    }

    /// <summary>
    /// Gives back one load. An unknown name or a count already at zero is ignored, so surplus calls
    /// cannot drive counts negative.
    /// </summary>
    public void ReleaseFormat(string formatPath)
    {
        if (!m_LoadedABList.TryGetValue(formatPath, out ABObject? record)
            && !m_LoadingABList.TryGetValue(formatPath, out record)
            && !m_ReadyABList.TryGetValue(formatPath, out record))
            return;
        if (record.RefCount == 0) return;
        record.RefCount--;
        foreach (ABObject dep in record.Depends) ReleaseFormat(dep.FormatPath);
        if (record.RefCount == 0)
            m_UnloadABList.TryAdd(formatPath, record);
    }

    /// <summary>
    /// Finishing loads first frees slots that waiting bundles take in the same call. Unloading
    /// comes last, so references taken by this update's callbacks still save a bundle.
    /// </summary>
    public void Update()
    {
        UpdateLoadingBundles();
        StartReadyBundles();
        UnloadReleasedBundles();
    }

    public void UpdateLoadingBundles()
    {
        if (m_LoadingABList.Count == 0) return;
        m_ScratchABList.Clear();
        // Collected first, since completing a record removes it from the dictionary being walked.
        foreach (ABObject r in m_LoadingABList.Values)
            if (r.DependLoadingCount == 0 && r.Request != null && r.Request.isDone)
                m_ScratchABList.Add(r);
        foreach (ABObject r in m_ScratchABList)
            CompleteBundleLoad(r);
        m_ScratchABList.Clear();
    }

    public void StartReadyBundles()
    {
        if (m_ReadyABList.Count == 0 || m_LoadingABList.Count >= MaxLoadingBundleCount) return;
        m_ScratchABList.Clear();
        // Fills the free slots: with 7 loading and 5 ready, 3 start and 2 keep waiting. Started
        // records leave the ready list after the loop, not during it.
        foreach (ABObject r in m_ReadyABList.Values)
        {
            StartOpen(r);
            m_LoadingABList[r.FormatPath] = r;
            m_ScratchABList.Add(r);
            if (m_LoadingABList.Count >= MaxLoadingBundleCount) break;
        }
        foreach (ABObject r in m_ScratchABList)
            m_ReadyABList.Remove(r.FormatPath);
        m_ScratchABList.Clear();
    }

    public void UnloadReleasedBundles()
    {
        if (m_UnloadABList.Count == 0) return;
        m_ScratchABList.Clear();
        m_ScratchABList.AddRange(m_UnloadABList.Values);
        foreach (ABObject r in m_ScratchABList)
        {
            // Loaded again since its release: only the mark is dropped and the bundle stays open.
            if (r.RefCount > 0)
            {
                m_UnloadABList.Remove(r.FormatPath);
            }
            else if (r.AB != null)
            {
                UnloadBundle(r);
                m_LoadedABList.Remove(r.FormatPath);
                m_UnloadABList.Remove(r.FormatPath);
            }
            else if (m_LoadedABList.TryGetValue(r.FormatPath, out ABObject? same) && same == r)
            {
                // Its open has finished and failed: forget it, so a later load (after a download) tries again.
                m_LoadedABList.Remove(r.FormatPath);
                m_UnloadABList.Remove(r.FormatPath);
            }
        }
        m_ScratchABList.Clear();
    }

    private static void UnloadBundle(ABObject record)
    {
        record.AB?.Unload(true);
        record.AB = null;
    }
}
