namespace Norva.Runtime;

/// <summary>The hot-update procedure, entered when version checking is on. The version check itself
/// is not built yet: the procedure starts the platform services and moves on to the preload.</summary>
public sealed class ProcedureHotfix : ProcedureState
{
    protected internal override void OnInit(StateMachine<ProcedureComponent> machine)
    {
        base.OnInit(machine);
        Name = nameof(ProcedureHotfix);
    }

    protected internal override void OnEnter(StateMachine<ProcedureComponent> machine)
    {
        base.OnEnter(machine);
        RemoveAllContentsOnProcedureTransition = false;
        Log.Warning("Version checking is on, but there is no version check yet; the game goes on with its shipped content.");
        Step("Starting the platform services", () => Root.SDK?.InitSDKs());
        Step("Moving on from the hot update", () => PrepareToNextProcedure(typeof(ProcedurePreload), null));
    }

    protected internal override void OnUpdate(StateMachine<ProcedureComponent> machine)
    {
        if (EnterOver)
            base.OnUpdate(machine);
    }
}
