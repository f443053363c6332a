using Norva.Engine;

namespace Norva.Runtime;

public sealed partial class UIManager
{
    private bool m_TransitionMissingReported;

    /// <summary>The descriptor every built-in screen opens with: a non-modal screen UI at its fixed draw order.</summary>
    internal static UIInfo BuiltinInfo(string? abPath, string? assetName, int zOrder, int priority = 0) => new()
    {
        UIType = UIType.Screen,
        ABPath = abPath,
        AssetName = assetName,
        IsModal = false,
        CloseOnEscapeKeyUp = false,
        ZOrder = zOrder,
        Priority = priority,
        BlockingObjects = Norva.Engine.UI.BlockingObjects.None,
        MultiTypeTextCompsCoexist = false,
    };

    /// <summary>Opens a built-in screen at once and gives its behaviour; null when the paths are empty,
    /// the template does not load or its root lacks the behaviour.</summary>
    private T? OpenBuiltin<T>(string? abPath, string? assetName, int zOrder, int priority = 0) where T : Component
    {
        if (string.IsNullOrEmpty(abPath) || string.IsNullOrEmpty(assetName))
            return null;
        GameObject? root = OpenUISyncByInfo(BuiltinInfo(abPath, assetName, zOrder, priority));
        return root.IsAlive() ? root.GetComponent<T>().OrNull() : null;
    }

    // ---- Procedure transition ----

    private UITransitionBehaviour? Transition()
    {
        if (TransitionUI.IsAlive())
            return TransitionUI;
        ProcedureComponent? procedure = Services.Procedure;
        UITransitionBehaviour? overlay = OpenBuiltin<UITransitionBehaviour>(procedure?.UITransitionABPath, procedure?.UITransitionAssetName,
            Constants.ProcedureTransitionUIZOrder);
        if (overlay == null)
        {
            if (!m_TransitionMissingReported)
            {
                m_TransitionMissingReported = true;
                Log.Error("The procedure transition overlay '{0}/{1}' cannot be opened; procedures change without it.",
                    procedure?.UITransitionABPath ?? string.Empty, procedure?.UITransitionAssetName ?? string.Empty);
            }
            return null;
        }
        TransitionUI = overlay;
        ProtectedUIObjects.Add(overlay.gameObject);
        return overlay;
    }

    /// <summary>Plays the enter half of the transition, or ends it at once with <paramref name="forceOver"/>.
    /// Without an overlay the half ends at once, so the procedures never wait for a screen that is not there.</summary>
    public void ShowProcedureTransitionEnter(bool forceOver, float duration, bool blockRaycast)
        => ShowTransitionHalf(enter: true, forceOver, duration, blockRaycast);

    public void ShowProcedureTransitionExit(bool forceOver, float duration, bool blockRaycast)
        => ShowTransitionHalf(enter: false, forceOver, duration, blockRaycast);

    private void ShowTransitionHalf(bool enter, bool forceOver, float duration, bool blockRaycast)
    {
        UITransitionBehaviour? overlay = Transition();
        if (overlay == null)
        {
            Services.Event?.FireNow(this,
                enter ? EventCmd.ProcedureTransitionEnterOver : EventCmd.ProcedureTransitionExitOver);
            return;
        }
        if (enter)
        {
            overlay.EnterDuration = duration;
            overlay.BlockRaycastOnEntering = blockRaycast;
            if (forceOver) overlay.EnterOver();
            else overlay.Enter();
        }
        else
        {
            overlay.ExitDuration = duration;
            overlay.BlockRaycastOnExiting = blockRaycast;
            if (forceOver) overlay.ExitOver();
            else overlay.Exit();
        }
    }

    // ---- Splash and loading ----

    /// <summary>Opens the splash; <paramref name="durationOver"/> runs when its time is up.</summary>
    public UISplashBehaviour? ShowSplash(Action? durationOver)
    {
        ProcedureComponent? procedure = Services.Procedure;
        UISplashBehaviour? splash = OpenBuiltin<UISplashBehaviour>(procedure?.UISplashABPath, procedure?.UISplashAssetName, Constants.SplashUIZOrder);
        if (splash != null)
            splash.DurationOverCallback = durationOver;
        return splash;
    }

    private static bool TemplateSection(HotfixComponent? hotfix)
        => hotfix != null && hotfix.HotfixSectionType is HotfixSectionType.Launcher or HotfixSectionType.Increaser;

    /// <summary>Opens the loading screen of the mode, or shows the view placed in the scene where the
    /// mode has no template.</summary>
    public UILoadingBehaviour? ShowLoading(UILoadingBehaviour.LoadingMode mode)
    {
        HotfixComponent? hotfix = Services.Hotfix;
        ProcedureComponent? procedure = Services.Procedure;
        (string? abPath, string? assetName, int zOrder) = mode switch
        {
            UILoadingBehaviour.LoadingMode.HotfixLauncher => (hotfix?.m_UIHotfixLauncherABPath, hotfix?.m_UIHotfixLauncherAssetName, Constants.HotfixUIZOrder),
            UILoadingBehaviour.LoadingMode.HotfixIncreaser => (hotfix?.m_UIHotfixIncreaserABPath, hotfix?.m_UIHotfixIncreaserAssetName, Constants.HotfixUIZOrder),
            UILoadingBehaviour.LoadingMode.Preload => (procedure?.UIPreloadABPath, procedure?.UIPreloadAssetName, Constants.PreloadUIZOrder),
            UILoadingBehaviour.LoadingMode.WebGLLauncher or UILoadingBehaviour.LoadingMode.WebGLIncreaser => (null, null, Constants.HotfixUIZOrder),
            _ => (null, null, 0),
        };
        if (!string.IsNullOrEmpty(abPath) && !string.IsNullOrEmpty(assetName))
        {
            UILoadingBehaviour? loading = OpenBuiltin<UILoadingBehaviour>(abPath, assetName, zOrder);
            loading?.SetLoadingMode(mode);
            return loading;
        }
        UILoadingBehaviour? placed = hotfix?.UIWebGL;
        if (placed == null)
            return null;
        SetPlacedOrder(placed, zOrder);
        placed.SetLoadingMode(mode);
        placed.SetVisible(true);
        return placed;
    }

    private static void SetPlacedOrder(Component view, int zOrder)
    {
        Norva.Engine.UI.Canvas canvas = view.GetComponent<Norva.Engine.UI.Canvas>().OrNull() ?? view.gameObject.AddComponent<Norva.Engine.UI.Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingOrder = zOrder;
    }

    /// <summary>Closes an opened loading screen during a hot-update section; otherwise, and for a view
    /// placed in the scene (which no close reaches), only hides it.</summary>
    public void HideLoading(UILoadingBehaviour? view)
    {
        if (view.IsAlive())
            CloseOrHide(view, view.SetVisible);
    }

    private void CloseOrHide(Component view, Action<bool> setVisible)
    {
        if (TemplateSection(Services.Hotfix) && view.GetComponent<UIFlagBehaviour>().IsAlive())
            CloseUIByGO(view.gameObject, false);
        else
            setVisible(false);
    }

    // ---- Hot-update error dialog ----

    /// <summary>Opens the error dialog during a hot-update section, or shows the view placed in the scene
    /// in other sections and where the dialog has no template.</summary>
    public UIHotfixErrorBehaviour? ShowHotfixError()
    {
        HotfixComponent? hotfix = Services.Hotfix;
        if (TemplateSection(hotfix) && !string.IsNullOrEmpty(hotfix!.m_UIHotfixErrorABPath) && !string.IsNullOrEmpty(hotfix.m_UIHotfixErrorAssetName))
            return OpenBuiltin<UIHotfixErrorBehaviour>(hotfix.m_UIHotfixErrorABPath, hotfix.m_UIHotfixErrorAssetName, Constants.HotfixErrorUIZOrder);
        UIHotfixErrorBehaviour? placed = hotfix?.UIWebGLError;
        if (placed == null)
            return null;
        SetPlacedOrder(placed, Constants.HotfixErrorUIZOrder);
        placed.SetVisible(true);
        return placed;
    }

    /// <summary>Closed or hidden as <see cref="HideLoading"/>.</summary>
    public void HideHotfixError(UIHotfixErrorBehaviour? view)
    {
        if (view.IsAlive())
            CloseOrHide(view, view.SetVisible);
    }

    /// <summary>Opens the app-download prompt; null when it has no template or does not open.</summary>
    public UIAppDownloadBehaviour? ShowAppDownload()
    {
        HotfixComponent? hotfix = Services.Hotfix;
        return OpenBuiltin<UIAppDownloadBehaviour>(hotfix?.m_UIAppDownloadABPath, hotfix?.m_UIAppDownloadAssetName, Constants.AppDownloadUIZOrder);
    }

    /// <summary>Opens the rating prompt of the platform-services component's template; null when it does not open.</summary>
    public UIAppReviewBehaviour? ShowAppReview()
    {
        SDKComponent? sdk = Services.SDK;
        return OpenBuiltin<UIAppReviewBehaviour>(sdk?.m_UIAppReviewABPath, sdk?.m_UIAppReviewAssetName, Constants.AppReviewUIZOrder);
    }

    /// <summary>Opens the feedback form with the stars given and where in the game it was asked for.</summary>
    public UIAppFeedbackBehaviour? ShowAppFeedback(int starNum, string? locationDescForDot)
    {
        SDKComponent? sdk = Services.SDK;
        UIAppFeedbackBehaviour? form = OpenBuiltin<UIAppFeedbackBehaviour>(sdk?.m_UIAppFeedbackABPath, sdk?.m_UIAppFeedbackAssetName, Constants.AppFeedbackUIZOrder);
        if (form != null)
        {
            form.StarNum = starNum;
            form.LocationDescForDot = locationDescForDot;
        }
        return form;
    }

    // ---- Waiting overlay ----

    /// <summary>One more reason to wait: the overlay shows while the count is above 0.</summary>
    public void AddWaitingRef()
    {
        WaitingUIRefCount++;
        if (WaitingUIRefCount <= 0)
            return;
        if (!WaitingUI.IsAlive())
        {
            UIWaitingBehaviour? waiting = OpenBuiltin<UIWaitingBehaviour>(m_WaitingUIABPath, m_WaitingUIAssetName, Constants.WaitingUIZOrder, -1);
            if (waiting == null)
                return;
            WaitingUI = waiting;
            ProtectedUIObjects.Add(waiting.gameObject);
        }
        WaitingUI.SetVisible(true);
    }

    /// <summary>One reason less; the overlay hides when the last one goes. Below 0 more adds are needed
    /// before it shows again.</summary>
    public void SubWaitingRef()
    {
        WaitingUIRefCount--;
        if (WaitingUIRefCount == 0 && WaitingUI.IsAlive())
            WaitingUI.SetVisible(false);
        if (WaitingUIRefCount < 0)
            Log.Warning("The waiting count fell to {0}: more waits were ended than begun.", WaitingUIRefCount);
    }

    public bool IsWaitingVisible() => WaitingUI.IsAlive() && WaitingUI.IsVisible;

    public void SetWaitingDescText(string? text)
    {
        if (WaitingUI.IsAlive())
            WaitingUI.SetWaitingDescText(text);
    }

    // ---- Toast ----

    /// <summary>Opens a new toast; each call shows one more. A duration of 0 takes <see cref="FloatWordsDuration"/>.
    /// False when there is no toast template, so nothing will open and <paramref name="overCallback"/> never runs.</summary>
    public bool ShowFloatWords(string? text, float duration, bool blockUITouches, Action? overCallback)
    {
        if (string.IsNullOrEmpty(m_FloatWordsUIABPath) || string.IsNullOrEmpty(m_FloatWordsUIAssetName))
            return false;
        UIInfo info = BuiltinInfo(m_FloatWordsUIABPath, m_FloatWordsUIAssetName, Constants.FloatWordsUIZOrder, -1);
        // A duration that is no length of time (negative, infinite, not a number) takes the default too.
        float seconds = duration > 0f && float.IsFinite(duration) ? duration : FloatWordsDuration;
        info.OverCallback = (_, _, _, go) =>
        {
            UIFloatWordsBehaviour? toast = go.GetComponent<UIFloatWordsBehaviour>().OrNull();
            if (toast == null)
                return;
            if (toast.WordsText.IsAlive()) toast.WordsText.text = text ?? string.Empty;
            if (toast.WordsTextTMP.IsAlive()) toast.WordsTextTMP.text = text ?? string.Empty;
            toast.Duration = seconds;
            toast.BlockUITouches = blockUITouches;
            toast.OverCallback = overCallback;
        };
        OpenUIAsyncByInfo(info);
        return true;
    }
}
