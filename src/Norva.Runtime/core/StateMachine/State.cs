namespace Norva.Runtime;

/// <summary>One state of a <see cref="StateMachine{T}"/>; the machine holds one instance per state class.</summary>
public abstract class State<T> where T : class
{
    protected internal virtual void OnInit(StateMachine<T> machine) { }

    protected internal virtual void OnDestroy(StateMachine<T> machine) { }

    protected internal virtual void OnEnter(StateMachine<T> machine) { }

    protected internal virtual void OnUpdate(StateMachine<T> machine) { }

    protected internal virtual void OnLeave(StateMachine<T> machine, bool isShutdown) { }

    /// <summary>Moves the machine on to the state of the given class.</summary>
    public virtual void ChangeState(StateMachine<T>? machine, Type? stateType)
    {
        if (machine == null)
            throw new NorvaException("状态机无效。");
        if (stateType == null)
            throw new NorvaException("State type 无效。");
        if (!typeof(State<T>).IsAssignableFrom(stateType))
            throw new NorvaException(Txt.Format("状态类型 '{0}' 无效。", stateType.FullName));
        machine.ChangeState(stateType);
    }
}
