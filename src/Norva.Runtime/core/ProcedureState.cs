using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Base of the start-up procedures: the transition handshake, the move to the next procedure
/// and the optional Lua object whose "OnEnter", "OnUpdate" and "OnLeave" get the machine.</summary>
public abstract class ProcedureState : State<ProcedureComponent>
{
    /// <summary>Counted updates after the exit overlay ended; the change happens in this one.</summary>
    public const int ChangeDelayFrameCount = 6;

    protected ProcedureStateMachine? m_ProcedureStateMachine;
    protected string? m_LuaScriptName;
    private LuaFunction? m_LuaOnEnter;
    private LuaFunction? m_LuaOnUpdate;
    private LuaFunction? m_LuaOnLeave;
    protected Type? m_LastProcedureType;
    protected Type? m_NextProcedureType;
    protected Type? m_ChangingProcedureType;
    protected int m_ChangeDelayFrames;
    // A Lua hook that keeps failing with the same error is reported once.
    private readonly Dictionary<string, string> m_LastLuaErrors = new();
    private readonly NorvaEventHandler<EventParams> m_OnEnterOver;
    private readonly NorvaEventHandler<EventParams> m_OnExitOver;

    protected ProcedureState()
    {
        m_OnEnterOver = OnProcedureTransitionEnterOver;
        m_OnExitOver = OnProcedureTransitionExitOver;
    }

    /// <summary>The procedure's short name, such as "ProcedureLaunch".</summary>
    public string Name { get; protected set; } = string.Empty;

    /// <summary>The procedure's Lua object, when it has one.</summary>
    public LuaTable? lua { get; private set; }

    public LuaTable? PrepareArgsFromChanging { get; set; }
    public LuaTable? ArgsFromChanging { get; set; }
    public bool EnterOver { get; set; }
    public bool RemoveAllContentsOnProcedureTransition { get; set; }

    /// <summary>The procedure this one was entered from; null for the entry procedure.</summary>
    public Type? LastProcedureType => m_LastProcedureType;

    /// <summary>The target confirmed by the end of the exit overlay; null while none.</summary>
    public Type? ChangingProcedureType => m_ChangingProcedureType;

    protected internal override void OnInit(StateMachine<ProcedureComponent> machine)
    {
        base.OnInit(machine);
        m_ProcedureStateMachine = machine as ProcedureStateMachine;
    }

    protected internal override void OnEnter(StateMachine<ProcedureComponent> machine)
    {
        base.OnEnter(machine);
        if (machine.LastState is ProcedureState last)
        {
            m_LastProcedureType = last.GetType();
            ArgsFromChanging = last.PrepareArgsFromChanging;
            last.PrepareArgsFromChanging = null;
            last.ArgsFromChanging = null;
        }
        m_ChangeDelayFrames = 0;
        m_NextProcedureType = null;
        m_ChangingProcedureType = null;
        PrepareArgsFromChanging = null;
        EnterOver = false;
        // The overlay reports at once, possibly inside the show call: subscribe first.
        EventComponent? events = Services.Event;
        events?.Subscribe(EventCmd.ProcedureTransitionEnterOver, this, m_OnEnterOver);
        events?.Subscribe(EventCmd.ProcedureTransitionExitOver, this, m_OnExitOver);
        ProcedureComponent? owner = machine.Owner;
        ShowProcedureTransitionEnter(!(owner?.CurrentProcedureTransitionEnterFlag ?? false),
            owner?.CurrentProcedureTransitionEnterDuration ?? 0f, owner?.CurrentProcedureTransitionEnterBlockRaycast ?? false);
    }

    protected internal override void OnUpdate(StateMachine<ProcedureComponent> machine)
    {
        base.OnUpdate(machine);
        if (m_ChangingProcedureType == null)
            return;
        m_ChangeDelayFrames++;
        if (m_ChangeDelayFrames != ChangeDelayFrameCount)
            return;
        Change(machine, m_ChangingProcedureType);
    }

    // Apart from the per-frame check, so its closure is made only on the frame of the change.
    private void Change(StateMachine<ProcedureComponent> machine, Type procedureType)
    {
        ChangeState(machine, procedureType);
        UIComponent? ui = Services.UI;
        if (ui != null)
            Step("Loading the language's fonts", () =>
            {
                ui.LoadFonts();
                ui.RefreshFontsForUI(null);
            });
    }

    protected internal override void OnLeave(StateMachine<ProcedureComponent> machine, bool isShutdown)
    {
        base.OnLeave(machine, isShutdown);
        EventComponent? events = Services.Event;
        events?.Unsubscribe(EventCmd.ProcedureTransitionEnterOver, this, m_OnEnterOver);
        events?.Unsubscribe(EventCmd.ProcedureTransitionExitOver, this, m_OnExitOver);
    }

    /// <summary>Records the procedure being left, then leaves it for the target.</summary>
    public override void ChangeState(StateMachine<ProcedureComponent>? machine, Type? stateType)
    {
        if (machine != null && stateType != null)
        {
            machine.Owner?.RecordRuntimeProcedureInfos(machine.CurrentStateName, machine.CurrentStateTime);
            Log.Info("Procedure {0} -> {1} at frame {2}.", machine.CurrentState is ProcedureState p ? p.Name : machine.CurrentStateName,
                stateType.Name, Time.frameCount);
        }
        base.ChangeState(machine, stateType);
    }

    /// <summary>As <see cref="ChangeState(StateMachine{ProcedureComponent}?, Type?)"/> with a short name ("ProcedurePlaying").</summary>
    public void ChangeState(StateMachine<ProcedureComponent>? machine, string? stateName) => ChangeState(machine, ResolveShortName(stateName));

    /// <summary>Names the next procedure and its arguments, and asks for the exit overlay. A target
    /// the machine does not hold is refused here rather than when the change comes due.</summary>
    public void PrepareToNextProcedure(Type? stateType, LuaTable? argsFromChanging)
    {
        if (stateType == null)
            throw new NorvaException("State type 无效。");
        ProcedureStateMachine? machine = m_ProcedureStateMachine;
        if (machine != null && !machine.HasState(stateType))
            throw new NorvaException(Txt.Format("状态机 '{0}' 不能切换到不存在的 state '{1}'。", machine.Name, stateType.FullName));
        PrepareArgsFromChanging = argsFromChanging;
        m_NextProcedureType = stateType;
        ProcedureComponent? owner = machine?.Owner;
        ShowProcedureTransitionExit(!(owner?.CurrentProcedureTransitionExitFlag ?? false),
            owner?.CurrentProcedureTransitionExitDuration ?? 0f, owner?.CurrentProcedureTransitionExitBlockRaycast ?? false);
    }

    public void PrepareToNextProcedure(string? stateName, LuaTable? argsFromChanging)
        => PrepareToNextProcedure(ResolveShortName(stateName), argsFromChanging);

    private static Type? ResolveShortName(string? stateName)
        => string.IsNullOrEmpty(stateName) ? null : Assembly.GetType("Norva.Runtime." + stateName);

    // Without a UI there is no overlay to wait for: the half ends at once.
    public virtual void ShowProcedureTransitionEnter(bool forceOver, float duration, bool blockRaycast)
    {
        if (Services.UI?.UIManager is { } ui)
            ui.ShowProcedureTransitionEnter(forceOver, duration, blockRaycast);
        else
            Services.Event?.FireNow(this, EventCmd.ProcedureTransitionEnterOver);
    }

    public virtual void ShowProcedureTransitionExit(bool forceOver, float duration, bool blockRaycast)
    {
        if (Services.UI?.UIManager is { } ui)
            ui.ShowProcedureTransitionExit(forceOver, duration, blockRaycast);
        else
            Services.Event?.FireNow(this, EventCmd.ProcedureTransitionExitOver);
    }

    public void OnProcedureTransitionEnterOver(object? sender, object? userData, EventParams e)
    {
        if (userData == this)
            EnterOver = true;
    }

    public void OnProcedureTransitionExitOver(object? sender, object? userData, EventParams e)
    {
        if (userData != this)
            return;
        if (RemoveAllContentsOnProcedureTransition)
        {
            UIComponent? ui = Services.UI;
            ui?.CloseAllUIs(UIType.Screen, true);
            ui?.CloseAllUIs(UIType.Scene, true);
            Services.Scene?.DestroyAllSceneGOs(null);
            ui?.UnloadFonts(true);
        }
        m_ChangingProcedureType = m_NextProcedureType;
    }

    /// <summary>Makes the Lua object of this procedure through the scripts' procedure class factory.</summary>
    public void InitLuaBindings(string luaScriptName)
    {
        LuaComponent? luaComponent = Services.Lua;
        if (luaComponent?.Env == null)
            return;
        m_LuaScriptName = luaScriptName;
        DisposeLua();
        LuaTable table = luaComponent.NewEnvTable();
        table["lua"] = table;
        table["cs"] = this;
        lua = table;
        if (luaComponent.LuaCreateProcedureLuaClassFromCSEventDelegate is { } create)
        {
            try { create(table, luaScriptName)?.Dispose(); }
            catch (Exception e) { Debug.LogException(e); }
        }
        m_LuaOnEnter = table["OnEnter"] as LuaFunction;
        m_LuaOnUpdate = table["OnUpdate"] as LuaFunction;
        m_LuaOnLeave = table["OnLeave"] as LuaFunction;
    }

    private void DisposeLua()
    {
        m_LuaOnEnter?.Dispose();
        m_LuaOnUpdate?.Dispose();
        m_LuaOnLeave?.Dispose();
        m_LuaOnEnter = m_LuaOnUpdate = m_LuaOnLeave = null;
        lua?.Dispose();
        lua = null;
    }

    protected void CallLuaOnEnter(StateMachine<ProcedureComponent> machine) => CallLua(m_LuaOnEnter, "OnEnter", machine);

    protected void CallLuaOnUpdate(StateMachine<ProcedureComponent> machine) => CallLua(m_LuaOnUpdate, "OnUpdate", machine);

    protected void CallLuaOnLeave(StateMachine<ProcedureComponent> machine) => CallLua(m_LuaOnLeave, "OnLeave", machine);

    // A script error is logged and the frame goes on; the same error again is not logged again.
    private void CallLua(LuaFunction? function, string hook, StateMachine<ProcedureComponent> machine)
    {
        if (function == null)
            return;
        try
        {
            LuaCalls.CallForEffect(function, machine);
            if (m_LastLuaErrors.Count > 0) m_LastLuaErrors.Remove(hook);
        }
        catch (Exception e)
        {
            if (m_LastLuaErrors.TryGetValue(hook, out string? last) && last == e.Message)
                return;
            m_LastLuaErrors[hook] = e.Message;
            Log.Error("{0}.{1} failed: {2}", Name, hook, e.Message);
        }
    }

    /// <summary>Runs one step of entering; a failure is logged and the procedure goes on with the next step.</summary>
    /// <summary>Closes the splash at once and hides the loading screen, where shown, and forgets both.</summary>
    protected static void CloseStartScreens(ref UISplashBehaviour? splash, ref UILoadingBehaviour? loading)
    {
        if (splash.IsAlive())
            Services.UI?.CloseUIByGO(splash.gameObject, true);
        splash = null;
        if (loading.IsAlive())
            Services.UI?.HideLoading(loading);
        loading = null;
    }

    protected static void Step(string what, Action step)
    {
        try { step(); }
        catch (Exception e) { Log.Error("{0} failed: {1}", what, e.Message); }
    }

    protected internal override void OnDestroy(StateMachine<ProcedureComponent> machine)
    {
        base.OnDestroy(machine);
        DisposeLua();
    }
}
