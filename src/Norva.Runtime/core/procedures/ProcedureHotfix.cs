using Norva.Engine;
using DownloadStep = Norva.Runtime.Definitions.DownloadStep;

namespace Norva.Runtime;

/// <summary>The hot-update procedure, entered when version checking is on: the splash, then the launch
/// check; a newer app asks for the store, a list of bundles shows the loading screen, and once the flow
/// is permitted everything the update may have changed is loaded again before the preload.</summary>
public sealed class ProcedureHotfix : ProcedureState
{
    private readonly NorvaEventHandler<EventParams> m_OnAppDownload;
    private readonly NorvaEventHandler<EventParams> m_OnHotfixSkip;
    private readonly NorvaEventHandler<EventParams> m_OnHotfixReady;
    private readonly NorvaEventHandler<EventParams> m_OnFlowPermit;
    private UILoadingBehaviour? m_LoadingView;
    private UISplashBehaviour? m_SplashView;
    private StateMachine<ProcedureComponent>? m_Machine;
    private bool m_FlowPermitted;
    // Each entry gets its own number, so a splash of an earlier entry cannot start a check for a later one.
    private int m_Entry;

    public ProcedureHotfix()
    {
        m_OnAppDownload = OnAppDownload;
        m_OnHotfixSkip = OnHotfixSkip;
        m_OnHotfixReady = OnHotfixReady;
        m_OnFlowPermit = OnFlowPermit;
    }

    protected internal override void OnInit(StateMachine<ProcedureComponent> machine)
    {
        base.OnInit(machine);
        Name = nameof(ProcedureHotfix);
    }

    protected internal override void OnEnter(StateMachine<ProcedureComponent> machine)
    {
        base.OnEnter(machine);
        RemoveAllContentsOnProcedureTransition = false;
        m_Machine = machine;
        m_FlowPermitted = false;
        int entry = ++m_Entry;
        EventComponent? events = Services.Event;
        events?.Subscribe(EventCmd.AppDownload, this, m_OnAppDownload);
        events?.Subscribe(EventCmd.HotfixSkip, this, m_OnHotfixSkip);
        events?.Subscribe(EventCmd.HotfixReady, this, m_OnHotfixReady);
        events?.Subscribe(EventCmd.FlowPermit, this, m_OnFlowPermit);
        m_SplashView = Services.UI?.ShowSplash(() => OnSplashOver(entry));
        // Without a splash there is nothing to wait for.
        if (m_SplashView == null)
            OnSplashOver(entry);
    }

    private void OnSplashOver(int entry)
    {
        // A splash that outlives its entry must not start a check for a later one.
        if (entry != m_Entry || m_Machine?.CurrentState != this)
            return;
        HotfixComponent? hotfix = Services.Hotfix;
        ProcedureComponent? procedure = Services.Procedure;
        if (hotfix == null || procedure == null)
        {
            Log.Error("The hot-update or procedure component is missing; the game goes on without a version check.");
            Services.Event?.Fire(this, EventCmd.FlowPermit);
            return;
        }
        procedure.StartCoroutine(hotfix.CheckLauncherHotfix());
        // What the scripts need that no update can change is built while the check waits for its answer.
        try { Services.Lua?.PrepareLuaState(); }
        catch (Exception e) { Log.Error("The script engine could not be prepared: {0}", e.Message); }
    }

    protected internal override void OnUpdate(StateMachine<ProcedureComponent> machine)
    {
        if (EnterOver)
            base.OnUpdate(machine);
    }

    private void OnAppDownload(object? sender, object? userData, EventParams e)
    {
        HotfixComponent? hotfix = Services.Hotfix;
        if (userData != this || hotfix == null || hotfix.HotfixSectionType != HotfixSectionType.Launcher || hotfix.DownloadStep != DownloadStep.None)
            return;
        if (hotfix.m_UseUIAppDownload && Services.UI?.ShowAppDownload() != null)
            return;
        Services.Event?.Fire(this, EventCmd.FlowPermit);
    }

    private void OnHotfixSkip(object? sender, object? userData, EventParams e)
    {
        HotfixComponent? hotfix = Services.Hotfix;
        if (userData != this || hotfix == null || hotfix.HotfixSectionType != HotfixSectionType.Launcher || hotfix.DownloadStep != DownloadStep.None)
            return;
        Services.Event?.Fire(this, EventCmd.FlowPermit);
    }

    private void OnHotfixReady(object? sender, object? userData, EventParams e)
    {
        HotfixComponent? hotfix = Services.Hotfix;
        if (userData != this || hotfix == null)
            return;
        if (!m_LoadingView.IsAlive())
            m_LoadingView = Services.UI?.ShowLoading(UILoadingBehaviour.LoadingMode.HotfixLauncher);
        if (hotfix.m_AutoHotfix && hotfix.HotfixSectionType == HotfixSectionType.Launcher && hotfix.DownloadStep == DownloadStep.Idle)
            hotfix.StartLauncherHotfix();
    }

    private void OnFlowPermit(object? sender, object? userData, EventParams e)
    {
        // Screens may fire more than once; the reload and the move on happen once per entry.
        if (userData != this || m_FlowPermitted)
            return;
        m_FlowPermitted = true;
        Step("Unloading the fonts", () => Services.UI?.UnloadFonts(true));
        Step("Reloading the bundle manifest", () => Services.Asset?.LoadManifest());
        Step("Reloading the configuration", () =>
        {
            Services.Config?.RemoveAllConfigs();
            Services.Config?.LoadConfigs();
        });
        Step("Reloading the localization", () => ProcedureLaunch.LoadLocalization(reload: true));
        Step("Fitting the UI to the screen", () => Services.UI?.RefreshScreenMatchValue());
        Step("Starting the platform services", () => Services.SDK?.InitSDKs());
        // A release this run installed must start the game before it is kept (see ReleaseTrial).
        Step("Putting the new release on trial", () =>
        {
            if (Services.Hotfix?.HotfixManager is { InstalledThisRun: true, LocalVersion: { } installed })
                ReleaseTrial.Open(installed.Version);
        });
        Step("Moving on from the hot update", () => PrepareToNextProcedure(typeof(ProcedurePreload), null));
    }

    protected internal override void OnLeave(StateMachine<ProcedureComponent> machine, bool isShutdown)
    {
        EventComponent? events = Services.Event;
        events?.Unsubscribe(EventCmd.AppDownload, this, m_OnAppDownload);
        events?.Unsubscribe(EventCmd.HotfixSkip, this, m_OnHotfixSkip);
        events?.Unsubscribe(EventCmd.HotfixReady, this, m_OnHotfixReady);
        events?.Unsubscribe(EventCmd.FlowPermit, this, m_OnFlowPermit);
        base.OnLeave(machine, isShutdown);
        CloseStartScreens(ref m_SplashView, ref m_LoadingView);
        m_Entry++;
        Services.Scene?.DestroyAllSceneGOs(null);
    }
}
