/*
 * Checks requests for assets, prefabs and scenes and passes the accepted ones to the two load
 * managers, which do the loading and counting. Awake builds the managers from the launcher's
 * settings, and Update drives them each frame. Without a live launcher they stay null, and
 * requests then return null or false or do nothing. Bad arguments are refused with a warning, not
 * an exception, and a refused request does not call back.
 */
using Norva.Engine;
using EngineObject = Norva.Engine.Object;

namespace Norva.Runtime;

/// <summary>Asset bundles, assets and object templates with reference counts.</summary>
public sealed class AssetComponent : NorvaComponent
{
    /// <summary>
    /// Awake hands this value and the next to the asset manager. Later changes must go through the
    /// properties, because writing the field alone does not reach a manager already built.
    /// </summary>
    public int m_UnloadAssetDelayFrameNum = 3600;
    public int m_LoadedMaxNumToCleanMemery = 50;

    private LauncherComponent? m_LauncherComponent;
    /// <summary>
    /// Null until Awake has found a live launcher, which is why the members here use it
    /// conditionally.
    /// </summary>
    private AssetLoadManager? m_AssetLoadManager;
    private PrefabLoadManager? m_PrefabLoadManager;

    public LauncherComponent? LauncherComponent => m_LauncherComponent;
    public AssetLoadManager? AssetLoadManager => m_AssetLoadManager;
    public PrefabLoadManager? PrefabLoadManager => m_PrefabLoadManager;

    /// <summary>Cleared by the script loader while it searches a module; no loader reads it.</summary>
    public bool StrictCheck { get; set; } = true;

    /// <summary>
    /// Works before and after Awake: the field keeps the value for a manager still to be built, and
    /// an existing one is told directly.
    /// </summary>
    public int UnloadAssetDelayFrameNum
    {
        set
        {
            m_UnloadAssetDelayFrameNum = value;
            if (m_AssetLoadManager != null) m_AssetLoadManager.UnloadAssetDelayFrameNum = value;
        }
    }

    public int LoadedMaxNumToCleanMemery
    {
        set
        {
            m_LoadedMaxNumToCleanMemery = value;
            if (m_AssetLoadManager != null) m_AssetLoadManager.LoadedMaxNumToCleanMemery = value;
        }
    }

    /// <summary>
    /// Asks the current launcher each time, and is false when there is none alive. The asset
    /// manager keeps the mode it was given in Awake.
    /// </summary>
    public bool EditorResourceMode => Services.Launcher is { } l && l.IsAlive() && l.EditorResourceMode;

    protected override void Awake()
    {
        base.Awake();
        m_LauncherComponent = Services.Launcher;
        // Leaves both managers null, so the component stays idle instead of failing.
        if (!m_LauncherComponent.IsAlive()) return;
        m_AssetLoadManager = new AssetLoadManager(m_LauncherComponent.EditorResourceMode, m_LauncherComponent.EditorResourceForceABInfoMode,
            m_UnloadAssetDelayFrameNum, m_LoadedMaxNumToCleanMemery);
        // Built second because it loads through the asset manager.
        m_PrefabLoadManager = new PrefabLoadManager(m_AssetLoadManager);
    }

    protected override void Update()
    {
        // The asset manager goes first, the prefab manager built on it second.
        m_AssetLoadManager?.Update();
        m_PrefabLoadManager?.Update();
    }

    /// <summary>
    /// This and the properties below show the managers' own collections, for looking only; they are
    /// null when the manager, or its bundle loader, is absent.
    /// </summary>
    public IReadOnlyDictionary<string, string[]>? DependsDataList => m_AssetLoadManager?.ABLoadManager?.DependsDataList;
    public IReadOnlyDictionary<string, PrefabLoadManager.PrefabObject>? LoadedPrefabList => m_PrefabLoadManager?.LoadedList;
    public IReadOnlyDictionary<string, AssetLoadManager.AssetObject>? LoadingAssetList => m_AssetLoadManager?.LoadingList;
    public IReadOnlyDictionary<string, AssetLoadManager.AssetObject>? LoadedAssetList => m_AssetLoadManager?.LoadedList;
    public IReadOnlyDictionary<string, AssetLoadManager.AssetObject>? UnloadAssetList => m_AssetLoadManager?.UnloadList;
    public IReadOnlyCollection<AssetLoadManager.PreloadAssetObject>? PreloadedAssetList => m_AssetLoadManager?.PreloadedAsyncList;
    public IReadOnlyList<AssetLoadManager.AssetObject>? Scenes => m_AssetLoadManager?.Scenes;
    public IReadOnlyDictionary<string, ABLoadManager.ABObject>? ReadyABList => m_AssetLoadManager?.ABLoadManager?.ReadyABList;
    public IReadOnlyDictionary<string, ABLoadManager.ABObject>? LoadingABList => m_AssetLoadManager?.ABLoadManager?.LoadingABList;
    public IReadOnlyDictionary<string, ABLoadManager.ABObject>? LoadedABList => m_AssetLoadManager?.ABLoadManager?.LoadedABList;
    public IReadOnlyDictionary<string, ABLoadManager.ABObject>? UnloadABList => m_AssetLoadManager?.ABLoadManager?.UnloadABList;

    /// <summary>A request with a folder path outside "Assets" or an empty name is ignored, with a warning.</summary>
    private static bool Check(string operation, string? abPath, params string?[] names)
    {
        // The comparison is exact in case: "Assets/UI" passes, "assets/ui" is refused.
        if (string.IsNullOrEmpty(abPath) || !abPath.StartsWith("Assets", StringComparison.Ordinal))
        {
            Log.Warning("{0}: the folder path '{1}' does not begin with \"Assets\"; the request is ignored.", operation, abPath ?? "");
            return false;
        }
        // The first empty name refuses the whole request, so callers can pass type and asset names
        // together.
        foreach (string? n in names)
            if (string.IsNullOrEmpty(n))
            {
                Log.Warning("{0}: an empty name for '{1}'; the request is ignored.", operation, abPath);
                return false;
            }
        return true;
    }

    /// <summary>
    /// An engine object can be destroyed while a reference to it remains, so such values must also
    /// be alive; others, such as callbacks, need only be non-null.
    /// </summary>
    private static bool Present(string operation, object? value, string what)
    {
        if (value != null && (value is not EngineObject o || o.IsAlive())) return true;
        Log.Warning("{0}: no {1}; the request is ignored.", operation, what);
        return false;
    }

    public void LoadManifest()
    {
        // In editor resource mode the manifest is not read, and without a bundle loader there is
        // no table to fill.
        if (EditorResourceMode || m_AssetLoadManager?.ABLoadManager == null) return;
        m_AssetLoadManager.ABLoadManager.LoadManifest();
    }

    public GameObject? LoadPrefabSync(string abPath, string assetName, Transform? parent, object? luaParams = null)
    {
        // The parent may be null by its type but is required: a null or destroyed one refuses the
        // load. Null is also the result when there is no manager.
        if (!Check(nameof(LoadPrefabSync), abPath, assetName) || !Present(nameof(LoadPrefabSync), parent, "parent")) return null;
        return m_PrefabLoadManager?.LoadSync(abPath, assetName, parent, luaParams);
    }

    public void LoadPrefabAsync(string abPath, string assetName, Transform? parent, object? luaParams, PrefabLoadManager.PrefabLoadOverCallback? overCallback)
    {
        // The caller is not told of a refusal except by the warning in the log: nothing is
        // returned and the callback does not run.
        if (!Present(nameof(LoadPrefabAsync), overCallback, "callback") || !Check(nameof(LoadPrefabAsync), abPath, assetName)
            || !Present(nameof(LoadPrefabAsync), parent, "parent")) return;
        m_PrefabLoadManager?.LoadAsync(abPath, assetName, parent, luaParams, overCallback);
    }

    public void LoadPrefabAsync(string abPath, string assetName, Transform? parent, PrefabLoadManager.PrefabLoadOverCallback? overCallback)
        => LoadPrefabAsync(abPath, assetName, parent, null, overCallback);

    /// <summary>
    /// Null for a refused request, a missing manager or a failed load. An asset that is returned
    /// holds a reference, to be given back with UnloadAsset.
    /// </summary>
    public EngineObject? LoadAssetSync(string typeName, string abPath, string assetName)
    {
        if (!Check(nameof(LoadAssetSync), abPath, typeName, assetName)) return null;
        return m_AssetLoadManager?.LoadSync(typeName, abPath, assetName);
    }

    /// <summary>The bytes of a text or data asset (a Lua module, a JSON table), with its reference given back; null when missing.</summary>
    public byte[]? LoadAssetBytes(string typeName, string abPath, string assetName)
    {
        EngineObject? asset = LoadAssetSync(typeName, abPath, assetName);
        if (asset == null) return null;
        // Read before the reference is given back. An asset of another type yields null but is
        // still released below, so no reference is left behind.
        byte[]? bytes = (asset as TextAsset)?.bytes;
        UnloadAsset(asset, null, false);
        return bytes;
    }

    /// <summary>Whether the request was taken; a refused one never calls back.</summary>
    public bool LoadAssetAsync(string typeName, string abPath, string assetName, AssetLoadManager.AssetLoadOverCallback? overCallback)
    {
        if (!Present(nameof(LoadAssetAsync), overCallback, "callback") || !Check(nameof(LoadAssetAsync), abPath, typeName, assetName)) return false;
        // Without a manager the request counts as refused.
        return m_AssetLoadManager?.LoadAsync(typeName, abPath, assetName, overCallback) ?? false;
    }

    /// <summary>
    /// The callback is optional here, so unlike LoadAssetAsync its absence is not a reason to
    /// refuse.
    /// </summary>
    public void PreLoadAssetAsync(string typeName, string abPath, string assetName, AssetLoadManager.AssetLoadOverCallback? overCallback = null, bool isWeak = true)
    {
        if (!Check(nameof(PreLoadAssetAsync), abPath, typeName, assetName)) return;
        m_AssetLoadManager?.PreLoadAsync(typeName, abPath, assetName, overCallback, isWeak);
    }

    public void UnloadAsset(EngineObject? asset, AssetLoadManager.AssetUnloadOverCallback? overCallback = null, bool rightNow = false)
    {
        // A null or already destroyed asset stops here with a warning, and the callback is not
        // called.
        if (!Present(nameof(UnloadAsset), asset, "asset")) return;
        m_AssetLoadManager?.Unload(asset, overCallback, rightNow);
    }

    /// <summary>
    /// Without a manager this does nothing, and the callback does not run either.
    /// </summary>
    public void ForceUnloadUnusedAssets(Action? overCallback = null) => m_AssetLoadManager?.ForceUnloadUnusedAssets(overCallback);

    // The scene requests tell whether they were taken, so a caller keeping its own books keeps none for a refusal.

    /// <summary>Loads a scene at once; false when the request is refused (bad path, no such scene).</summary>
    public bool LoadSceneSync(string abPath, string sceneName)
    {
        if (!SceneAccepted(nameof(LoadSceneSync), abPath, sceneName)) return false;
        // The manager cannot be null here, as SceneAccepted returns true only when there is one.
        // The load's own result is not looked at: true means the request was taken.
        m_AssetLoadManager!.LoadSync(AssetLoadManager.SceneTypeName, abPath, sceneName);
        return true;
    }

    /// <summary>Loads a scene over later frames; false when the request is refused.</summary>
    public bool LoadSceneAsync(string abPath, string sceneName, AssetLoadManager.AssetLoadOverCallback? overCallback)
    {
        // The callback is checked first, so a request without one is refused before the scene is
        // looked up.
        if (!Present(nameof(LoadSceneAsync), overCallback, "callback") || !SceneAccepted(nameof(LoadSceneAsync), abPath, sceneName)) return false;
        m_AssetLoadManager!.LoadAsync(AssetLoadManager.SceneTypeName, abPath, sceneName, overCallback);
        return true;
    }

    /// <summary>
    /// Takes a scene request without a callback; the result still tells whether it was accepted.
    /// </summary>
    public bool PreLoadSceneAsync(string abPath, string sceneName, AssetLoadManager.AssetLoadOverCallback? overCallback = null, bool isWeak = true)
    {
        if (!SceneAccepted(nameof(PreLoadSceneAsync), abPath, sceneName)) return false;
        m_AssetLoadManager!.PreLoadAsync(AssetLoadManager.SceneTypeName, abPath, sceneName, overCallback, isWeak);
        return true;
    }

    /// <summary>
    /// Runs the checks from cheap to costly: the names, then the manager, then whether the scene
    /// exists. A missing manager refuses without a further warning, an unknown scene with one.
    /// </summary>
    private bool SceneAccepted(string operation, string abPath, string sceneName)
    {
        if (!Check(operation, abPath, sceneName) || m_AssetLoadManager == null) return false;
        if (m_AssetLoadManager.IsFileExist(AssetLoadManager.SceneTypeName, abPath, sceneName)) return true;
        Log.Warning("{0}: no scene '{1}' under '{2}'; the request is ignored.", operation, sceneName, abPath);
        return false;
    }

    /// <summary>Drops the scene's reference; true when its completion will come.</summary>
    public bool UnloadScene(string sceneName, AssetLoadManager.AssetUnloadOverCallback? overCallback = null)
    {
        if (string.IsNullOrEmpty(sceneName))
        {
            Log.Warning("UnloadScene: an empty scene name; the request is ignored.");
            return false;
        }
        // The scene is looked up by name among the additive scenes. If none has that name the
        // result is false without a warning, and the callback will not come.
        Scene? scene = AdditiveScenes.GetSceneByName(sceneName);
        return scene != null && m_AssetLoadManager != null && m_AssetLoadManager.Unload(scene, overCallback, false);
    }

    /// <summary>
    /// A plain question, so empty arguments give false without the warning Check would log, and the
    /// "Assets" prefix is not tested here.
    /// </summary>
    public bool IsAssetExist(string typeName, string abPath, string assetName)
    {
        if (string.IsNullOrEmpty(typeName) || string.IsNullOrEmpty(abPath) || string.IsNullOrEmpty(assetName)) return false;
        return m_AssetLoadManager != null && m_AssetLoadManager.IsFileExist(typeName, abPath, assetName);
    }
}
