using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Starts the Lua environment after the launch, runs the preload steps one per frame with
/// <see cref="EventCmd.LoadProgress"/>, and hands every frame to its Lua class, which decides when to move on.</summary>
public sealed class ProcedurePreload : ProcedureState
{
    private UISplashBehaviour? m_SplashView;
    private UILoadingBehaviour? m_LoadingView;
    private readonly List<Action> m_PreloadSteps = new();
    private int m_PreloadStepIndex;
    // Each entry gets its own number, so a splash of an earlier entry cannot act on a later one.
    private int m_Entry;
    private bool m_AnalyticsToldLuaStarted;

    /// <summary>Steps and the Lua update run only while set.</summary>
    public bool StartLoading { get; set; }

    public int PreloadStepCount => m_PreloadSteps.Count;

    /// <summary>Entered from the launch or the hot update, rather than from the game.</summary>
    public bool IsLaunch => m_LastProcedureType == typeof(ProcedureLaunch) || m_LastProcedureType == typeof(ProcedureHotfix);

    private bool FromHotfix => m_LastProcedureType == typeof(ProcedureHotfix);

    protected internal override void OnInit(StateMachine<ProcedureComponent> machine)
    {
        base.OnInit(machine);
        Name = nameof(ProcedurePreload);
        m_PreloadSteps.Clear();
        StartLoading = false;
        m_PreloadStepIndex = 0;
    }

    /// <summary>Queues a step for the preload; without the preload screen it runs at once.</summary>
    public void AddStep(Action? callback)
    {
        if (callback == null)
            return;
        if (Services.Procedure?.UseUIPreload != true)
        {
            RunStep(callback);
            return;
        }
        m_PreloadSteps.Add(callback);
    }

    public override void ShowProcedureTransitionEnter(bool forceOver, float duration, bool blockRaycast)
    {
        if (FromHotfix && Services.Procedure is { } p)
            (forceOver, duration, blockRaycast) = (!p.CurrentProcedureTransitionEnterFlagFromProcedureHotfix,
                p.CurrentProcedureTransitionEnterDurationFromProcedureHotfix, p.CurrentProcedureTransitionEnterBlockRaycastFromProcedureHotfix);
        base.ShowProcedureTransitionEnter(forceOver, duration, blockRaycast);
    }

    public override void ShowProcedureTransitionExit(bool forceOver, float duration, bool blockRaycast)
    {
        if (FromHotfix && Services.Procedure is { } p)
            (forceOver, duration, blockRaycast) = (!p.CurrentProcedureTransitionExitFlagFromProcedureHotfix,
                p.CurrentProcedureTransitionExitDurationFromProcedureHotfix, p.CurrentProcedureTransitionExitBlockRaycastFromProcedureHotfix);
        base.ShowProcedureTransitionExit(forceOver, duration, blockRaycast);
    }

    protected internal override void OnEnter(StateMachine<ProcedureComponent> machine)
    {
        base.OnEnter(machine);
        RemoveAllContentsOnProcedureTransition = false;
        m_PreloadSteps.Clear();
        StartLoading = false;
        m_PreloadStepIndex = 0;
        int entry = ++m_Entry;
        if (!IsLaunch)
        {
            BeginLoading(machine);
        }
        else if (Services.Hotfix?.m_OpenVersionCheck == true)
        {
            SetUpLuaAndSteps(machine);
        }
        else
        {
            m_SplashView = Services.UI?.ShowSplash(() =>
            {
                if (entry == m_Entry && machine.CurrentState == this && !StartLoading)
                    SetUpLuaAndSteps(machine);
            });
            // Without a splash there is nothing to wait for.
            if (m_SplashView == null)
                SetUpLuaAndSteps(machine);
        }
    }

    private void SetUpLuaAndSteps(StateMachine<ProcedureComponent> machine)
    {
        LuaComponent? luaComponent = Services.Lua;
        Step("Starting the scripts", () =>
        {
            if (luaComponent == null)
                return;
            luaComponent.InitLuaConfigs();
            luaComponent.InitLuaEnv();
            luaComponent.InitLuaBindings();
        });
        Step("Binding the procedures to their Lua classes", () => Services.Procedure?.InitLuaBindings());
        AddStep(() => Services.SDK?.InitIAP());
        BeginLoading(machine);
    }

    private void BeginLoading(StateMachine<ProcedureComponent> machine)
    {
        StartLoading = true;
        if (Services.Procedure?.UseUIPreload == true)
            m_LoadingView = Services.UI?.ShowLoading(UILoadingBehaviour.LoadingMode.Preload);
        CallLuaOnEnter(machine);
    }

    protected internal override void OnUpdate(StateMachine<ProcedureComponent> machine)
    {
        if (!EnterOver)
            return;
        if (StartLoading)
        {
            if (m_PreloadStepIndex < m_PreloadSteps.Count)
            {
                Action step = m_PreloadSteps[m_PreloadStepIndex];
                // A failing step is reported once and counted as run, so the preload still ends.
                RunStep(step);
                m_PreloadStepIndex++;
                Services.Event?.FireNow(this, EventCmd.LoadProgress, new Dictionary<string, object?>
                {
                    ["progress"] = (float)m_PreloadStepIndex / m_PreloadSteps.Count,
                    ["descContent"] = string.Empty,
                });
            }
            CallLuaOnUpdate(machine);
        }
        base.OnUpdate(machine);
    }

    private static void RunStep(Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Error("A preload step failed and is skipped: {0}", e.Message); }
    }

    protected internal override void OnLeave(StateMachine<ProcedureComponent> machine, bool isShutdown)
    {
        if (IsLaunch && !m_AnalyticsToldLuaStarted)
        {
            m_AnalyticsToldLuaStarted = true;
            Services.SDK?.m_TGAHelper?.InitFromLua();
        }
        CallLuaOnLeave(machine);
        CloseStartScreens(ref m_SplashView, ref m_LoadingView);
        base.OnLeave(machine, isShutdown);
    }
}
