/*
 * Opens UI prefabs from UIInfo requests and keeps track of what is showing. An open request must
 * have a type, is given a parent canvas, loads through AssetComponent and ends in FinishOpen,
 * which adds canvas components, tags the root and files the tag. An add request uses the caller's
 * parent instead and ends in FinishAdd, with no modal queue or canvas components. One modal screen
 * UI holds the modal slot at a time, whether showing or still loading, and further ones wait in
 * ModalUIInfoList. Sync and async paths share the finishing steps, but only the async ones report
 * to the request's OverCallback.
 */
using System.Numerics;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Holds every open UI and opens new ones: parent canvas, modal queue, canvas components, tags, fonts.</summary>
public sealed partial class UIManager
{
    private readonly AssetComponent m_AssetComponent;
    private readonly LocalizationComponent m_LocalizationComponent;
    private readonly UIComponent? m_UIComponent;
    private readonly Canvas m_ScreenUICanvas;
    private readonly CanvasScaler m_ScreenUICanvasScaler;
    private readonly List<Camera> m_ScreenUICameras;
    private readonly Canvas? m_SceneUICanvas;
    private readonly List<Camera> m_SceneUICameras;

    private readonly string? m_WaitingUIABPath, m_WaitingUIAssetName, m_FloatWordsUIABPath, m_FloatWordsUIAssetName;

    // The modal request whose asynchronous load is in flight: it holds the modal slot until it lands
    // (or until the template loader drops the request without an instance).
    private UIInfo? m_LoadingModalUIInfo;
    /// <summary>
    /// The very delegate given to the loader for that request; ReleaseDroppedModalLoad searches the
    /// record's callback list for it, so it is set and cleared together with m_LoadingModalUIInfo.
    /// </summary>
    private PrefabLoadManager.PrefabLoadOverCallback? m_LoadingModalCallback;

    /// <summary>The canvas of web views; one for the whole program.</summary>
    public static Canvas? WebUICanvas { get; set; }

    public List<Norva.Engine.Object?> Fonts { get; set; } = new();
    public List<Norva.Engine.Object?> LastFonts { get; set; } = new();
    /// <summary>
    /// While true, ChooseParent queues each modal screen request; non-modal and scene requests
    /// still open.
    /// </summary>
    public bool BlockModalUIsSwitch { get; set; }
    public bool BlockAllUIsKeyUpSwitch { get; set; }
    public List<GameObject> ProtectedUIObjects { get; } = new();

    /// <summary>The waiting overlay's behaviour once it has been opened.</summary>
    public UIWaitingBehaviour? WaitingUI { get; set; }
    public int WaitingUIRefCount { get; set; }

    /// <summary>The transition overlay's behaviour once it has been opened.</summary>
    public UITransitionBehaviour? TransitionUI { get; set; }

    /// <summary>
    /// May still refer to a destroyed tag; read it through CurModalUI, which turns that into null.
    /// </summary>
    private UIFlagBehaviour? m_CurModalUI;

    /// <summary>The one current modal UI's tag; a destroyed one reads as none.</summary>
    public UIFlagBehaviour? CurModalUI { get => m_CurModalUI.OrNull(); private set => m_CurModalUI = value; }
    /// <summary>
    /// Modal requests that could not open yet, kept in ascending Priority by QueueModal; nothing
    /// has been loaded for them.
    /// </summary>
    public List<UIInfo> ModalUIInfoList { get; } = new();
    public List<UIFlagBehaviour> UnModalUIList { get; } = new();
    public List<UIFlagBehaviour> SceneUIList { get; } = new();
    /// <summary>
    /// Tags of added UIs and of Lua UIs nested in opened or added ones, by the type of the request.
    /// The root of an opened UI is not here but in CurModalUI, UnModalUIList or SceneUIList.
    /// </summary>
    public Dictionary<UIType, List<UIFlagBehaviour>> SubUIList { get; } = new();
    public List<UIFlagBehaviour> UnloadUIList { get; } = new();
    public int DestroyMaxNumPerFrame { get; set; }

    public string? WaitingUIABPath => m_WaitingUIABPath;
    public string? WaitingUIAssetName => m_WaitingUIAssetName;
    public string? FloatWordsUIABPath => m_FloatWordsUIABPath;
    public string? FloatWordsUIAssetName => m_FloatWordsUIAssetName;
    public float FloatWordsDuration { get; set; }
    public Vector2 UIBangsSize { get; set; }
    public ScreenOrientation ScreenOrientation { get; set; } = ScreenOrientation.Unknown;

    public Canvas ScreenUICanvas => m_ScreenUICanvas;
    public Canvas? SceneUICanvas => m_SceneUICanvas;

    /// <summary>Builds the manager over the two canvases, each of which must carry a scaler, a raycaster and a canvas group.</summary>
    public UIManager(AssetComponent assetComponent, LocalizationComponent localizationComponent, UIComponent? uiComponent,
        List<Camera> screenUICameras, List<Camera> sceneUICameras, Canvas? screenUICanvas, Canvas? sceneUICanvas, Canvas? webUICanvas,
        Vector2 designedResolution, float matchValue, int destroyMaxNumPerFrame,
        string? waitingUIABPath, string? waitingUIAssetName, string? floatWordsUIABPath, string? floatWordsUIAssetName, float floatWordsDuration)
    {
        // Negative until InitBangsSize has measured the screen; a measured band is zero or
        // positive.
        UIBangsSize = new Vector2(-1, -1);
        DestroyMaxNumPerFrame = 1;
        m_AssetComponent = assetComponent ?? throw new NorvaException("AssetComponent 无效。");
        m_LocalizationComponent = localizationComponent ?? throw new NorvaException("LocalizationComponent 无效。");
        m_UIComponent = uiComponent;
        // The caller's list is kept, not copied, so cameras added to it later also show through
        // ScreenUICameras.
        m_ScreenUICameras = screenUICameras ?? new List<Camera>();
        m_SceneUICameras = sceneUICameras ?? new List<Camera>();
        // OrNull makes a destroyed canvas count as null, so it is refused here just like a missing
        // one.
        m_ScreenUICanvas = screenUICanvas.OrNull() ?? throw new NorvaException("Screen UI Canvas 无效。");
        // Null is let through only as far as the Require calls below, which throw for it; a
        // finished manager therefore had a live scene canvas when built.
        m_SceneUICanvas = sceneUICanvas.OrNull();
        WebUICanvas = webUICanvas;
        DestroyMaxNumPerFrame = destroyMaxNumPerFrame;
        m_WaitingUIABPath = waitingUIABPath;
        m_WaitingUIAssetName = waitingUIAssetName;
        m_FloatWordsUIABPath = floatWordsUIABPath;
        m_FloatWordsUIAssetName = floatWordsUIAssetName;
        FloatWordsDuration = floatWordsDuration;

        // A canvas without its scaler, raycaster or group is a scene set up wrongly: say which, and build nothing.
        m_ScreenUICanvasScaler = Require<CanvasScaler>(m_ScreenUICanvas, "Screen UI");
        m_ScreenUICanvasScaler.referenceResolution = designedResolution;
        m_ScreenUICanvasScaler.matchWidthOrHeight = matchValue;
        Require<GraphicRaycaster>(m_ScreenUICanvas, "Screen UI");
        Require<CanvasGroup>(m_ScreenUICanvas, "Screen UI");
        Require<CanvasScaler>(m_SceneUICanvas, "Scene UI");
        Require<GraphicRaycaster>(m_SceneUICanvas, "Scene UI");
        Require<CanvasGroup>(m_SceneUICanvas, "Scene UI");

        // FinishOpen and FinishAdd index this dictionary without a check, so each type that
        // Refused lets through needs its list from the start.
        SubUIList[UIType.Screen] = new List<UIFlagBehaviour>();
        SubUIList[UIType.Scene] = new List<UIFlagBehaviour>();
    }

    /// <summary>
    /// Returns the live component or throws, naming the canvas or the component type that is
    /// absent. Some callers drop the result and use it purely as a check.
    /// </summary>
    private static T Require<T>(Canvas? canvas, string which) where T : Component
    {
        if (!canvas.IsAlive())
            throw new NorvaException(Txt.Format("{0} Canvas 无效。", which));
        return canvas.GetComponent<T>().OrNull() ?? throw new NorvaException(Txt.Format("{0} {1} 无效。", which, typeof(T).Name));
    }

    public List<Camera> ScreenUICameras => m_ScreenUICameras;
    public List<Camera> SceneUICameras => m_SceneUICameras;
    public CanvasScaler? ScreenUICanvasScaler => m_ScreenUICanvasScaler;

    // ---- Opening ----

    private enum Completion { Modal, UnModal, Scene }

    // Screen UIs go to the screen canvas; a modal one waits while modals are blocked or the slot is taken.
    private bool ChooseParent(UIInfo info, out Transform parent, out Completion completion)
    {
        // False means the request was queued and the caller must stop without loading. Run Refused
        // first: a request of type None would otherwise fall through to the scene canvas.
        if (info.UIType == UIType.Screen)
        {
            parent = m_ScreenUICanvas.transform;
            // The loading check covers the gap before a tag exists: if modal A is still loading,
            // CurModalUI is empty, yet modal B must queue or both would end up open.
            if (info.IsModal && (BlockModalUIsSwitch || CurModalUI.IsAlive() || m_LoadingModalUIInfo != null))
            {
                QueueModal(info);
                completion = Completion.Modal;
                return false;
            }
            completion = info.IsModal ? Completion.Modal : Completion.UnModal;
            return true;
        }
        // IsModal is not looked at for scene UIs; they open at once and never enter the modal
        // queue.
        parent = m_SceneUICanvas!.transform;
        completion = Completion.Scene;
        return true;
    }

    private void QueueModal(UIInfo info)
    {
        ModalUIInfoList.Add(info);
        // Lowest number first: adding priority 1 to a queue of 3 and 5 gives 1, 3, 5. List.Sort is
        // not stable, so requests of equal priority have no guaranteed order among themselves.
        ModalUIInfoList.Sort(static (a, b) => a.Priority.CompareTo(b.Priority));
    }

    // A descriptor of no type has no list to go to; it is turned away before anything loads.
    private static bool Refused(UIInfo info, string operation)
    {
        // True tells the caller to stop. The check has to come before FinishOpen or FinishAdd,
        // where SubUIList has no entry for None and the lookup would throw.
        if (info.UIType != UIType.None)
            return false;
        Log.Warning("{0}: UI '{1}/{2}' has no UIType; the request is ignored.", operation, info.ABPath ?? "", info.AssetName ?? "");
        return true;
    }

    public void OpenUIAsyncByInfo(UIInfo info)
    {
        if (Refused(info, nameof(OpenUIAsyncByInfo)) || !ChooseParent(info, out Transform parent, out Completion completion))
            return;
        if (completion == Completion.Modal)
        {
            // Only a load that will call back may hold the slot.
            if (!m_AssetComponent.IsAssetExist(PrefabLoadManager.TemplateTypeName, info.ABPath ?? "", info.AssetName ?? ""))
                return;
        }
        // Captures the request and its completion, so the choice made now still applies when the
        // load lands.
        PrefabLoadManager.PrefabLoadOverCallback callback = (record, root) => OnOpened(info, completion, record, root);
        if (completion == Completion.Modal)
        {
            // The slot is taken before the load starts, so a callback that ran inside the load
            // call would still find its own request there and free it.
            m_LoadingModalUIInfo = info;
            m_LoadingModalCallback = callback;
        }
        m_AssetComponent.LoadPrefabAsync(info.ABPath!, info.AssetName!, parent, info.LuaParams, callback);
    }

    /// <summary>Frees the modal slot of a load that ended without an instance (a template missing from its bundle).</summary>
    private void ReleaseDroppedModalLoad()
    {
        if (m_LoadingModalUIInfo == null)
            return;
        UIInfo info = m_LoadingModalUIInfo;
        PrefabLoadManager? prefabs = m_AssetComponent.PrefabLoadManager;
        AssetLoadManager? assets = m_AssetComponent.AssetLoadManager;
        // Built from the same type name, path and asset name as the load, with null read as empty.
        // If either load manager is missing, the key or the test below fails and the slot is
        // freed.
        string? key = assets?.GetAssetPath(PrefabLoadManager.TemplateTypeName, info.ABPath ?? "", info.AssetName ?? "");
        // Still coming while the request is listed and its template is loaded or loading.
        bool waiting = prefabs != null && assets != null && key != null
            && prefabs.LoadedList.TryGetValue(key, out PrefabLoadManager.PrefabObject? record)
            && record.PrefabLoadOverCallbackList.Contains(m_LoadingModalCallback)
            && (record.Asset.IsAlive() || assets.LoadingList.ContainsKey(key) || assets.LoadedList.ContainsKey(key));
        // Only the hold is dropped here; queued requests stay in ModalUIInfoList and none is
        // started.
        if (!waiting)
        {
            m_LoadingModalUIInfo = null;
            m_LoadingModalCallback = null;
        }
    }

    private void OnOpened(UIInfo info, Completion completion, PrefabLoadManager.PrefabObject record, GameObject root)
    {
        // Compared by reference, so a late load whose slot was already released cannot free a slot
        // that another request has taken since.
        if (completion == Completion.Modal && ReferenceEquals(m_LoadingModalUIInfo, info))
        {
            m_LoadingModalUIInfo = null;
            m_LoadingModalCallback = null;
        }
        // Finishing comes before reporting, so the request's callback finds the UI already tagged,
        // listed and with its fonts refreshed.
        FinishOpen(info, completion, root);
        Report(info, record, root);
    }

    /// <summary>
    /// Null has three causes: the request was refused, the load gave no live object, or a modal was
    /// queued and now waits in ModalUIInfoList. OverCallback is not invoked; the caller gets the
    /// root directly.
    /// </summary>
    public GameObject? OpenUISyncByInfo(UIInfo info)
    {
        if (Refused(info, nameof(OpenUISyncByInfo)) || !ChooseParent(info, out Transform parent, out Completion completion))
            return null;
        GameObject? root = m_AssetComponent.LoadPrefabSync(info.ABPath!, info.AssetName!, parent, info.LuaParams);
        if (!root.IsAlive())
            return null;
        FinishOpen(info, completion, root);
        return root;
    }

    private void FinishOpen(UIInfo info, Completion completion, GameObject root)
    {
        AddCanvasComponents(info, root);
        UIFlagBehaviour tag = TagRoot(root, info);
        switch (completion)
        {
            // Replaces the previous tag without closing it; ChooseParent has already made sure
            // that no live modal was there when the request was let through.
            case Completion.Modal: CurModalUI = tag; break;
            case Completion.UnModal: UnModalUIList.Add(tag); break;
            default: SceneUIList.Add(tag); break;
        }
        // Nested UIs carry no UIInfo of their own, so they are filed under the type of the request
        // that brought them.
        SubUIList[info.UIType].AddRange(TagNestedLuaUIs(root, tag));
        m_UIComponent?.RefreshFontsForUI(root);
    }

    public void AddUIAsyncByInfo(UIInfo info, Transform parent)
    {
        if (Refused(info, nameof(AddUIAsyncByInfo)))
            return;
        m_AssetComponent.LoadPrefabAsync(info.ABPath!, info.AssetName!, parent, info.LuaParams, (record, root) =>
        {
            FinishAdd(info, root);
            Report(info, record, root);
        });
    }

    public GameObject? AddUISyncByInfo(UIInfo info, Transform parent)
    {
        if (Refused(info, nameof(AddUISyncByInfo)))
            return null;
        GameObject? root = m_AssetComponent.LoadPrefabSync(info.ABPath!, info.AssetName!, parent, info.LuaParams);
        if (!root.IsAlive())
            return null;
        FinishAdd(info, root);
        return root;
    }

    private void FinishAdd(UIInfo info, GameObject root)
    {
        // Marks the caller's own descriptor, and only once an instance exists; a failed load
        // leaves it unchanged.
        info.IsAppend = true;
        UIFlagBehaviour tag = TagRoot(root, info);
        List<UIFlagBehaviour> list = SubUIList[info.UIType];
        list.Add(tag);
        list.AddRange(TagNestedLuaUIs(root, tag));
        m_UIComponent?.RefreshFontsForUI(root);
    }

    /// <summary>
    /// The Lua class passed on is null when the root has no live LuaBehaviour, so callbacks must
    /// accept that.
    /// </summary>
    private static void Report(UIInfo info, PrefabLoadManager.PrefabObject record, GameObject root)
    {
        UILoadOverCallback? callback = info.OverCallback;
        if (callback == null)
            return;
        LuaBehaviour? lua = root.GetComponent<LuaBehaviour>().OrNull();
        callback(record.ABPath, record.AssetName, lua?.ValidLuaClass, root);
    }

    private static void AddCanvasComponents(UIInfo info, GameObject root)
    {
        Canvas? canvas = root.AddComponent<Canvas>();
        if (canvas != null)
        {
            // The root sits beneath a manager canvas, so it needs its own sorting for the
            // request's ZOrder to take effect.
            canvas.overrideSorting = true;
            canvas.sortingLayerName = info.UIType == UIType.Scene ? "Default" : "UI";
            canvas.sortingOrder = info.ZOrder;
        }
        GraphicRaycaster? raycaster = root.AddComponent<GraphicRaycaster>();
        if (raycaster != null)
        {
            raycaster.blockingMask = info.BlockingMaskValue;
            raycaster.blockingObjects = info.BlockingObjects;
        }
        root.AddComponent<CanvasGroup>();
    }

    private static UIFlagBehaviour TagRoot(GameObject root, UIInfo info)
    {
        // An existing tag is reused and its fields overwritten, so nothing from an earlier request
        // remains on it.
        UIFlagBehaviour tag = root.GetComponent<UIFlagBehaviour>().OrNull() ?? root.AddComponent<UIFlagBehaviour>();
        tag.LuaBehaviour = root.GetComponent<LuaBehaviour>().OrNull();
        tag.PrefabInstanceGOBehaviour = root.GetComponent<PrefabInstanceGOBehaviour>().OrNull();
        tag.UIInfo = info;
        return tag;
    }

    private static List<UIFlagBehaviour> TagNestedLuaUIs(GameObject root, UIFlagBehaviour rootTag)
    {
        var behaviours = new List<LuaBehaviour>(root.GetComponentsInChildren<LuaBehaviour>(true));
        // The root's own behaviour is taken out, or the loop would clear the UIInfo that TagRoot
        // has just set on the root's tag.
        if (rootTag.LuaBehaviour != null)
            behaviours.Remove(rootTag.LuaBehaviour);
        var tags = new List<UIFlagBehaviour>();
        foreach (LuaBehaviour lua in behaviours)
        {
            if (lua.PrefabType != PrefabType.UI)
                continue;
            UIFlagBehaviour tag = lua.gameObject.GetComponent<UIFlagBehaviour>().OrNull() ?? lua.gameObject.AddComponent<UIFlagBehaviour>();
            tag.LuaBehaviour = lua;
            tag.PrefabInstanceGOBehaviour = null;
            tag.UIInfo = null;
            tags.Add(tag);
        }
        return tags;
    }

    // ---- Screen ----

    /// <summary>The notch band in canvas units: the strip the safe area leaves along the long side.</summary>
    public void InitBangsSize()
    {
        // Example: on a 1000 by 2000 screen with a safe height of 1900 and a canvas width of 500,
        // the band is (1000, 100) times 0.5, so (500, 50). Insets at both ends count as one sum,
        // and a full safe area gives zero.
        float canvasWidth = m_ScreenUICanvas.rectTransform.rect.width;
        float w = Screen.width, h = Screen.height;
        Rect safe = Screen.safeArea;
        Vector2 band = Vector2.Zero;
        if (w < h)
        {
            if (safe.height < h)
                band = new Vector2(w, h - safe.height);
        }
        else if (safe.width < w)
        {
            band = new Vector2(w - safe.width, h);
        }
        // Both axes use the width ratio; the test avoids dividing by a zero screen width.
        if (w > 0)
            band *= canvasWidth / w;
        UIBangsSize = band;
    }

    public void RefreshScreenMatchValue(float matchValue)
    {
        if (m_ScreenUICanvasScaler != null)
            m_ScreenUICanvasScaler.matchWidthOrHeight = matchValue;
    }
}
