namespace Norva.Runtime;

/// <summary>The game proper: entering, updating and leaving go to its Lua class.</summary>
public sealed class ProcedurePlaying : ProcedureState
{
    protected internal override void OnInit(StateMachine<ProcedureComponent> machine)
    {
        base.OnInit(machine);
        Name = nameof(ProcedurePlaying);
    }

    protected internal override void OnEnter(StateMachine<ProcedureComponent> machine)
    {
        base.OnEnter(machine);
        RemoveAllContentsOnProcedureTransition = true;
        CallLuaOnEnter(machine);
        // The scripts started the game: an updated release has proven itself.
        ReleaseTrial.Pass();
    }

    protected internal override void OnUpdate(StateMachine<ProcedureComponent> machine)
    {
        if (!EnterOver)
            return;
        CallLuaOnUpdate(machine);
        base.OnUpdate(machine);
    }

    protected internal override void OnLeave(StateMachine<ProcedureComponent> machine, bool isShutdown)
    {
        CallLuaOnLeave(machine);
        base.OnLeave(machine, isShutdown);
    }
}
