/*
 * Acts as the game's front door to the UI system: it holds the serialized settings, checks
 * requests and passes them to a single UIManager built in Awake. Requests from Lua arrive as
 * tables, which Read turns into UIInfo descriptors, and then share the path of the ByInfo methods.
 * The manager stays null if a needed service is missing or its construction fails; calls then do
 * nothing or return a default. Fonts are handled here as well, through a callback registered with
 * LocalizationLinks that unloads, loads and reapplies them.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.Json.Serialization;
using NLua;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Opening, closing and stepping the game's UIs: checks each request and forwards it to the one <see cref="UIManager"/>.</summary>
public sealed class UIComponent : NorvaComponent
{
    [SerializeField] private Vector2 m_ScreenDesignedResolution = new(1366, 768);
    [SerializeField] private float m_ScreenWidthHeightMatchValue = 1f;
    [SerializeField] private int m_DestroyMaxNumPerFrame = 1;
    [SerializeField] private string? m_WaitingUIABPath = null;
    [SerializeField] private string? m_WaitingUIAssetName = null;
    [SerializeField] private string? m_FloatWordsUIABPath = null;
    [SerializeField] private string? m_FloatWordsUIAssetName = null;
    [SerializeField] private float m_FloatWordsDuration;
    [SerializeField] private float m_ButtonInteractDuration;
    [SerializeField] private List<Camera> m_ScreenUICameras = new();
    [SerializeField] private List<Camera> m_SceneUICameras = new();
    [SerializeField] private Canvas? m_ScreenUICanvas;
    [SerializeField] private Canvas? m_SceneUICanvas;
    [SerializeField] private Canvas? m_WebUICanvas;
    [SerializeField] private bool m_CheckOrientationState;

    private AssetComponent? m_AssetComponent;
    private LocalizationComponent? m_LocalizationComponent;
    private ConfigComponent? m_ConfigComponent;
    private UIManager? m_UIManager;
    /// <summary>
    /// Reused by ReadUIInfo for each table, to avoid a new object per request. Its content is valid
    /// only within one call.
    /// </summary>
    private JsonObject? m_InfoScratch;
    /// <summary>
    /// Kept in a field so that OnDestroy can tell whether the registered callback is still this
    /// component's own.
    /// </summary>
    private Action? m_FontRefresh;

    public UIManager? UIManager => m_UIManager;

    protected override void Awake()
    {
        base.Awake();
        // The manager's constructor takes the asset and localization components, so those must be
        // found first. Each early return leaves m_UIManager null, and the forwarding members below
        // allow for that with null checks.
        m_AssetComponent = Services.Asset;
        if (m_AssetComponent == null) return;
        m_LocalizationComponent = Services.Localization;
        if (m_LocalizationComponent == null) return;
        m_ConfigComponent = Services.Config;
        if (m_ConfigComponent == null) return;
        m_InfoScratch = new JsonObject();
        try
        {
            m_UIManager = new UIManager(m_AssetComponent, m_LocalizationComponent, this, m_ScreenUICameras, m_SceneUICameras,
                m_ScreenUICanvas, m_SceneUICanvas, m_WebUICanvas, m_ScreenDesignedResolution, m_ScreenWidthHeightMatchValue,
                m_DestroyMaxNumPerFrame, m_WaitingUIABPath, m_WaitingUIAssetName, m_FloatWordsUIABPath, m_FloatWordsUIAssetName,
                m_FloatWordsDuration);
        }
        catch (NorvaException e)
        {
            // Returning here also skips the font callback, which would have no manager to work on.
            Log.Error("The UI manager is not built: {0}", e.Message);
            return;
        }
        // A language change swaps the fonts of every open UI.
        m_FontRefresh = () =>
        {
            // The order matters: LoadFonts does nothing while the manager still has fonts, so the
            // old ones go first, and RefreshFontsForUI needs the new ones loaded before it can
            // apply them. Null there means every open UI.
            UnloadFonts(false);
            LoadFonts();
            RefreshFontsForUI(null);
        };
        LocalizationLinks.RefreshUIFonts = m_FontRefresh;
    }

    protected override void Start()
    {
        m_UIManager?.InitBangsSize();
    }

    protected override void Update()
    {
        m_UIManager?.Update();
    }

    protected override void OnDestroy()
    {
        // Clears the link only if it still holds this component's delegate. If another instance
        // has registered its own since, that one stays in place.
        if (m_FontRefresh != null && LocalizationLinks.RefreshUIFonts == m_FontRefresh)
            LocalizationLinks.RefreshUIFonts = null;
    }

    // ---- Properties ----

    public Vector2 ScreenDesignedResolution => m_ScreenDesignedResolution;

    public float ScreenWidthHeightMatchValue
    {
        get => m_ScreenWidthHeightMatchValue;
        set
        {
            // The value is stored even without a manager, so the getter and ScreenRatio see it.
            // With a manager, the new value is also applied at once.
            m_ScreenWidthHeightMatchValue = value;
            m_UIManager?.RefreshScreenMatchValue(value);
        }
    }

    public int DestroyMaxNumPerFrame
    {
        get => m_DestroyMaxNumPerFrame;
        set
        {
            m_DestroyMaxNumPerFrame = value;
            if (m_UIManager != null) m_UIManager.DestroyMaxNumPerFrame = value;
        }
    }

    public float FloatWordsDuration
    {
        get => m_FloatWordsDuration;
        set
        {
            m_FloatWordsDuration = value;
            if (m_UIManager != null) m_UIManager.FloatWordsDuration = value;
        }
    }

    public float ButtonInteractDuration { get => m_ButtonInteractDuration; set => m_ButtonInteractDuration = value; }
    /// <summary>
    /// Null is replaced by an empty list, because the camera methods below use the list without a
    /// null check.
    /// </summary>
    public List<Camera> ScreenUICameras { get => m_ScreenUICameras; set => m_ScreenUICameras = value ?? new List<Camera>(); }
    public List<Camera> SceneUICameras => m_SceneUICameras;
    public Canvas? ScreenUICanvas { get => m_ScreenUICanvas; set => m_ScreenUICanvas = value; }
    public Canvas? SceneUICanvas { get => m_SceneUICanvas; set => m_SceneUICanvas = value; }
    public Canvas? WebUICanvas { get => m_WebUICanvas; set => m_WebUICanvas = value; }
    public bool CheckOrientationState { get => m_CheckOrientationState; set => m_CheckOrientationState = value; }

    /// <summary>The screen canvas's scale: a blend of the width and height factors by the match value.</summary>
    public float ScreenRatio
    {
        get
        {
            // Without a living canvas, the whole screen stands in for its pixel rectangle.
            Rect pixels = m_ScreenUICanvas.OrNull()?.pixelRect ?? new Rect(0, 0, Screen.width, Screen.height);
            float m = m_ScreenWidthHeightMatchValue;
            Vector2 designed = m_ScreenDesignedResolution;
            // A match value of 0 uses only the width factor and 1 only the height factor. For a
            // design of 1366 x 768 and a canvas of 2732 x 768 the factors are 2 and 1, so a match
            // value of 0.5 gives 1 + 0.5 = 1.5. Both sides of the design size must be non-zero.
            return (1 - m) * pixels.width / designed.X + m * pixels.height / designed.Y;
        }
    }

    /// <summary>
    /// Without a manager the result is (-1, -1), which callers can tell apart from a real size of
    /// zero.
    /// </summary>
    public Vector2 UIBangsSize => m_UIManager?.UIBangsSize ?? new Vector2(-1, -1);

    public bool BlockModalUIsSwitch
    {
        get => m_UIManager?.BlockModalUIsSwitch ?? false;
        set { if (m_UIManager != null) m_UIManager.BlockModalUIsSwitch = value; }
    }

    public UIWaitingBehaviour? WaitingUI => m_UIManager?.WaitingUI;
    public int WaitingUIRefCount => m_UIManager?.WaitingUIRefCount ?? 0;
    public UITransitionBehaviour? ProcedureTransitionUI => m_UIManager?.TransitionUI;
    public List<UIFlagBehaviour>? UnloadUIList => m_UIManager?.UnloadUIList;
    public UIFlagBehaviour? CurModalUI => m_UIManager?.CurModalUI;
    public List<UIFlagBehaviour>? UnModalUIList => m_UIManager?.UnModalUIList;
    public List<UIFlagBehaviour>? SceneUIList => m_UIManager?.SceneUIList;
    public Dictionary<UIType, List<UIFlagBehaviour>>? SubUIList => m_UIManager?.SubUIList;
    public List<UIInfo>? ModalUIInfoList => m_UIManager?.ModalUIInfoList;

    // ---- Descriptors from Lua tables ----

    /// <summary>Reads a script's table into a descriptor: its string keys as properties, any letter case, unknown keys ignored.</summary>
    public UIInfo ReadUIInfo(LuaTable table, LuaTable? luaParams, UILoadOverCallback? overCallback)
    {
        // Created here if Awake returned before making it, so tables can be read even when there
        // is no manager.
        JsonObject scratch = m_InfoScratch ??= new JsonObject();
        // Clearing first keeps the keys of the previous table out of this descriptor.
        scratch.Clear();
        foreach (object key in table.Keys)
        {
            // Entries with other keys, such as the numbered ones of a Lua array, are skipped
            // because they have no property name.
            if (key is not string name)
                continue;
            // Only integers, floats, booleans and strings are carried over. A nested table, a
            // function or other value matches no case and is left out, so its property keeps its
            // default.
            switch (table[name])
            {
                case long l: scratch[name] = l; break;
                case double d: scratch[name] = d; break;
                case bool b: scratch[name] = b; break;
                case string s: scratch[name] = s; break;
            }
        }
        UIInfo info = JsonSerializer.Deserialize(scratch.ToJsonString(), UIInfoJsonContext.Default.UIInfo) ?? new UIInfo();
        // These two are live objects rather than JSON data, so they are attached after
        // deserializing.
        info.LuaParams = luaParams;
        info.OverCallback = overCallback;
        return info;
    }

    /// <summary>
    /// The common gate for descriptors: it needs both a bundle path and an asset name. It accepts
    /// null and answers false, which is why callers can pass the result of Read straight in and use
    /// info! after the check.
    /// </summary>
    private static bool Loadable(UIInfo? info) => info != null && !string.IsNullOrEmpty(info.ABPath) && !string.IsNullOrEmpty(info.AssetName);

    /// <summary>
    /// A null table gives a null descriptor, which Loadable later rejects, so most table overloads
    /// need no check of their own.
    /// </summary>
    private UIInfo? Read(LuaTable? table, LuaTable? luaParams = null, UILoadOverCallback? overCallback = null)
        => table == null ? null : ReadUIInfo(table, luaParams, overCallback);

    // ---- Open and add ----

    public void OpenUIAsyncByLuaTable(LuaTable? table, LuaTable? luaParams, UILoadOverCallback? overCallback)
        => OpenUIAsyncByInfo(Read(table, luaParams, overCallback));

    public void OpenUIAsyncByInfo(UIInfo? info)
    {
        // A rejected request ends quietly: nothing is logged and its OverCallback is not called
        // from here.
        if (Loadable(info)) m_UIManager?.OpenUIAsyncByInfo(info!);
    }

    public GameObject? OpenUISyncByLuaTable(LuaTable? table, LuaTable? luaParams) => OpenUISyncByInfo(Read(table, luaParams));

    /// <summary>
    /// Null can mean a rejected descriptor, a missing manager or a null result from the manager
    /// itself.
    /// </summary>
    public GameObject? OpenUISyncByInfo(UIInfo? info) => Loadable(info) ? m_UIManager?.OpenUISyncByInfo(info!) : null;

    public void AddUIAsyncByLuaTable(LuaTable? table, Transform? parent, LuaTable? luaParams, UILoadOverCallback? overCallback)
    {
        if (table != null) AddUIAsyncByInfo(Read(table, luaParams, overCallback), parent);
    }

    public void AddUIAsyncByInfo(UIInfo? info, Transform? parent)
    {
        // Adding needs a living parent as well as a loadable descriptor. A parent destroyed before
        // the call makes it a no-op.
        if (Loadable(info) && parent.IsAlive()) m_UIManager?.AddUIAsyncByInfo(info!, parent);
    }

    public GameObject? AddUISyncByLuaTable(LuaTable? table, Transform? parent, LuaTable? luaParams)
        => table == null ? null : AddUISyncByInfo(Read(table, luaParams), parent);

    public GameObject? AddUISyncByInfo(UIInfo? info, Transform? parent)
        => Loadable(info) && parent.IsAlive() ? m_UIManager?.AddUISyncByInfo(info!, parent) : null;

    // ---- Close ----

    public void CloseUIByGO(GameObject? go, bool rightNow)
    {
        // IsAlive turns away null and destroyed objects, so closing a UI that is already gone does
        // nothing here.
        if (go.IsAlive()) m_UIManager?.CloseUIByGO(go, rightNow);
    }

    public void RemoveUIByGO(GameObject? go, bool rightNow) => CloseUIByGO(go, rightNow);

    public void CloseUIByLuaTable(LuaTable? table, bool rightNow) => CloseUIByInfo(Read(table), rightNow);

    public void CloseUIByInfo(UIInfo? info, bool rightNow)
    {
        if (Loadable(info)) m_UIManager?.CloseUIByInfo(info!, rightNow);
    }

    public void CloseUIsByLuaTable(LuaTable? table, bool rightNow) => CloseUIsByInfo(Read(table), rightNow);

    public void CloseUIsByInfo(UIInfo? info, bool rightNow)
    {
        if (Loadable(info)) m_UIManager?.CloseUIsByInfo(info!, rightNow);
    }

    public void CloseAllModalUIs(bool rightNow) => m_UIManager?.CloseAllModalUIs(rightNow);

    public void CloseAllUnModalUIs(bool rightNow) => m_UIManager?.CloseAllUnModalUIs(rightNow);

    public void CloseAllUIs(UIType type, bool rightNow) => m_UIManager?.CloseAllUIs(type, rightNow);

    /// <summary>Queues a UI for the deferred destroy (scripts call it when their close animation is over).</summary>
    public void AddToUnloadUIList(GameObject? go)
    {
        // OrNull turns an absent flag component into a plain null before it reaches the manager.
        if (go.IsAlive()) m_UIManager?.AddFlagToUnloadUIList(go.GetComponent<UIFlagBehaviour>().OrNull());
    }

    // ---- Find ----

    public GameObject? GetUIByLuaTable(LuaTable? table) => GetUIByInfo(Read(table));

    public GameObject? GetUIByInfo(UIInfo? info) => Loadable(info) ? m_UIManager?.GetUIByInfo(info!) : null;

    public GameObject[]? GetUIsByLuaTable(LuaTable? table) => GetUIsByInfo(Read(table));

    public GameObject[]? GetUIsByInfo(UIInfo? info) => Loadable(info) ? m_UIManager?.GetUIsByInfo(info!) : null;

    public void GetUIsByLuaTable(LuaTable? table, List<GameObject>? results) => GetUIsByInfo(Read(table), results);

    public void GetUIsByInfo(UIInfo? info, List<GameObject>? results)
    {
        // On a rejected request the caller's list is left as it was, not cleared; old entries in a
        // reused list would remain.
        if (Loadable(info) && results != null) m_UIManager?.GetUIsByInfo(info, results);
    }

    /// <summary>
    /// Gives an empty array when there is no manager, whereas the lookups by descriptor give null,
    /// so callers of those need a null check.
    /// </summary>
    public GameObject[] GetUIsByUIType(UIType type, bool isAppend) => m_UIManager?.GetUIsByUIType(type, isAppend) ?? [];

    public void GetUIsByUIType(UIType type, bool isAppend, List<GameObject>? results)
    {
        if (results != null) m_UIManager?.GetUIsByUIType(type, isAppend, results);
    }

    public bool IsUIExistInModalUIs(LuaTable? table) => IsUIExistInModalUIs(Read(table));

    public bool IsUIExistInModalUIs(UIInfo? info) => Loadable(info) && (m_UIManager?.IsUIExistInModalUIs(info!) ?? false);

    // ---- Built-in screens ----

    public void ShowProcedureTransitionEnter(bool forceOver, float duration, bool blockRaycast)
        => m_UIManager?.ShowProcedureTransitionEnter(forceOver, duration, blockRaycast);

    public void ShowProcedureTransitionExit(bool forceOver, float duration, bool blockRaycast)
        => m_UIManager?.ShowProcedureTransitionExit(forceOver, duration, blockRaycast);

    public UISplashBehaviour? ShowSplash(Action? durationOverCallback) => m_UIManager?.ShowSplash(durationOverCallback);

    public UILoadingBehaviour? ShowLoading(UILoadingBehaviour.LoadingMode mode) => m_UIManager?.ShowLoading(mode);

    public UIGDPRBehaviour? ShowGDPR(bool inGame, Action? overButtonClickedCallback) => m_UIManager?.ShowGDPR(inGame, overButtonClickedCallback);

    public void HideLoading(UILoadingBehaviour? view) => m_UIManager?.HideLoading(view);

    public UIHotfixErrorBehaviour? ShowHotfixError() => m_UIManager?.ShowHotfixError();

    public void HideHotfixError(UIHotfixErrorBehaviour? view) => m_UIManager?.HideHotfixError(view);

    public UIAppDownloadBehaviour? ShowAppDownload() => m_UIManager?.ShowAppDownload();

    public UIAppReviewBehaviour? ShowAppReview() => m_UIManager?.ShowAppReview();

    public UIAppFeedbackBehaviour? ShowAppFeedback(int starNum, string? locationDescForDot) => m_UIManager?.ShowAppFeedback(starNum, locationDescForDot);

    public void AddWaitingRef() => m_UIManager?.AddWaitingRef();

    public void SubWaitingRef() => m_UIManager?.SubWaitingRef();

    public bool IsWaitingVisible() => m_UIManager?.IsWaitingVisible() ?? false;

    public void SetWaitingDescText(string? text) => m_UIManager?.SetWaitingDescText(text);

    /// <summary>
    /// False is also the answer when there is no manager; overCallback is not called in that case.
    /// </summary>
    public bool ShowFloatWords(string? text, float duration, bool blockUITouches, Action? overCallback)
        => m_UIManager?.ShowFloatWords(text, duration, blockUITouches, overCallback) ?? false;

    public void OpenWebView(RectTransform? rect, string? url, WebViewLoadOverCallback? callback) => m_UIManager?.OpenWebView(rect, url, callback);

    public void CloseWebView(GameObject? go) => m_UIManager?.CloseWebView(go);

    // ---- Cameras ----

    private static int AddCamera(List<Camera> list, Camera? camera)
    {
        // Returns the camera's index, or -1 for a null or destroyed one. Adding twice does not
        // duplicate: with A and B in the list, adding A returns 0 and adding C returns 2.
        if (!camera.IsAlive()) return -1;
        if (!list.Contains(camera)) list.Add(camera);
        return list.IndexOf(camera);
    }

    private static bool RemoveCameraAt(List<Camera> list, int index)
    {
        if (index < 0 || index >= list.Count) return false;
        // Later cameras move down by one, so indices handed out earlier may now point elsewhere:
        // after index 1 is removed, the camera that was at 2 is at 1.
        list.RemoveAt(index);
        return true;
    }

    private static void SetCameraEnable(List<Camera> list, bool enabled, int index)
    {
        // An index of -1 addresses the whole list and passes over dead cameras. Any other index
        // outside the list is ignored.
        if (index == -1)
        {
            foreach (Camera c in list)
                if (c.IsAlive()) c.enabled = enabled;
        }
        else if (index >= 0 && index < list.Count && list[index].IsAlive())
        {
            list[index].enabled = enabled;
        }
    }

    public int AddSceneUICamera(Camera? camera) => AddCamera(m_SceneUICameras, camera);
    public int AddScreenUICamera(Camera? camera) => AddCamera(m_ScreenUICameras, camera);
    public bool RemoveSceneUICamera(Camera? camera) => camera != null && m_SceneUICameras.Remove(camera);
    public bool RemoveScreenUICamera(Camera? camera) => camera != null && m_ScreenUICameras.Remove(camera);
    public bool RemoveSceneUICameraByIndex(int index) => RemoveCameraAt(m_SceneUICameras, index);
    public bool RemoveScreenUICameraByIndex(int index) => RemoveCameraAt(m_ScreenUICameras, index);
    public int GetSceneUICameraIndex(Camera? camera) => camera == null ? -1 : m_SceneUICameras.IndexOf(camera);
    public int GetScreenUICameraIndex(Camera? camera) => camera == null ? -1 : m_ScreenUICameras.IndexOf(camera);
    /// <summary>
    /// Out-of-range indices, including the -1 that the index lookups return for "not found", give
    /// null instead of an exception.
    /// </summary>
    public Camera? GetSceneUICamera(int index) => index >= 0 && index < m_SceneUICameras.Count ? m_SceneUICameras[index] : null;
    public Camera? GetScreenUICamera(int index) => index >= 0 && index < m_ScreenUICameras.Count ? m_ScreenUICameras[index] : null;
    public void SetSceneUICameraEnable(bool enabled, int index) => SetCameraEnable(m_SceneUICameras, enabled, index);
    public void SetScreenUICameraEnable(bool enabled, int index) => SetCameraEnable(m_ScreenUICameras, enabled, index);

    // ---- Fonts and screen ----

    /// <summary>Loads the current language's fonts once (while none are loaded).</summary>
    public void LoadFonts()
    {
        // A filled font list stops the load, so changing the language needs UnloadFonts first.
        // With AutoFontAdapt off, loading, unloading and refreshing all do nothing.
        if (m_UIManager == null || m_LocalizationComponent == null || !m_LocalizationComponent.AutoFontAdapt || m_UIManager.Fonts.Count > 0)
            return;
        m_UIManager.LoadFonts();
    }

    public void UnloadFonts(bool rightNow)
    {
        if (m_UIManager == null || m_LocalizationComponent == null || !m_LocalizationComponent.AutoFontAdapt)
            return;
        m_UIManager.UnloadFonts(rightNow);
    }

    /// <summary>Swaps the loaded fonts into one UI, or into every open UI when <paramref name="go"/> is null.</summary>
    public void RefreshFontsForUI(GameObject? go)
    {
        if (m_UIManager == null || m_LocalizationComponent == null || !m_LocalizationComponent.AutoFontAdapt || m_UIManager.Fonts.Count == 0)
            return;
        // Looks up the font data of the language that is current now; if it has none, the UIs keep
        // the fonts they have.
        m_LocalizationComponent.GetFontDatas(m_LocalizationComponent.Language, out List<LocalizationFontData>? fontDatas);
        if (fontDatas == null || fontDatas.Count == 0)
            return;
        m_UIManager.SetFont(fontDatas, go);
    }

    /// <summary>Tablet-like shapes take the configured match value; phones keep theirs.</summary>
    public void RefreshScreenMatchValue()
    {
        // Floats are needed here, since integer division would cut the ratios below to whole
        // numbers.
        float w = Screen.width, h = Screen.height;
        // The limit is 4:3 as a float, so 1024 x 768 passes, while 1920 x 1080, at about 1.78,
        // does not.
        bool padLandscape = h < w && w / h <= 1.3333334f;
        // In portrait the ratio is width over height: 768 x 1024 gives 0.75 and passes, 1080 x
        // 1920 gives 0.5625 and does not. A square screen fits neither test, as both comparisons
        // of the sides are strict.
        bool padPortrait = w < h && w / h >= 0.59f;
        if (!padLandscape && !padPortrait || m_ConfigComponent == null)
            return;
        // Assigned through the property, not the field, so the manager gets the new value too. The
        // bangs size is initialized again afterwards, with that value in place.
        ScreenWidthHeightMatchValue = m_ConfigComponent.GetFloat("PadScreenMatchValue");
        m_UIManager?.InitBangsSize();
    }
}
