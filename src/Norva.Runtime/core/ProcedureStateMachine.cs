/*
 * Fixes the general state machine's owner type to ProcedureComponent; construction, Update and
 * Shutdown pass straight to the base class.
 */
namespace Norva.Runtime;

/// <summary>The machine of the start-up procedures.</summary>
public sealed class ProcedureStateMachine : StateMachine<ProcedureComponent>
{
    public ProcedureStateMachine(ProcedureComponent owner, params State<ProcedureComponent>[] states) : base(owner, states) { }

    public override void Update() => base.Update();

    public override void Shutdown() => base.Shutdown();
}
