namespace Norva.Engine;

/// <summary>Work that finishes at a later frame; a per-frame task can yield it to wait.</summary>
/// <remarks>An operation never completes inside the call that started it, only at a later poll.</remarks>
public class AsyncOperation : CustomYieldInstruction
{
    private Action<AsyncOperation>? m_Completed;

    public bool isDone { get; private set; }
    public float progress { get; protected set; }

    /// <summary>Called once when the operation ends; at once when it already has.</summary>
    public event Action<AsyncOperation> completed
    {
        add
        {
            if (isDone) value(this);
            else m_Completed += value;
        }
        remove => m_Completed -= value;
    }

    public override bool keepWaiting => !isDone;

    /// <summary>Lets framework code <c>await</c> the operation.</summary>
    public AsyncOperationAwaiter GetAwaiter() => new(this);

    /// <summary>Marks the operation finished and tells its listeners.</summary>
    protected void Complete()
    {
        if (isDone) return;
        isDone = true;
        progress = 1f;
        Action<AsyncOperation>? handlers = m_Completed;
        m_Completed = null;
        if (handlers == null) return;
        foreach (Action<AsyncOperation> h in handlers.GetInvocationList())
        {
            try { h(this); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
