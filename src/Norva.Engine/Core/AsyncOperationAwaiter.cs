using System.Runtime.CompilerServices;

namespace Norva.Engine;

/// <summary>Awaits an operation; the continuation runs where the operation completes, on the main thread.</summary>
public readonly struct AsyncOperationAwaiter : INotifyCompletion
{
    private readonly AsyncOperation m_Operation;

    internal AsyncOperationAwaiter(AsyncOperation operation) => m_Operation = operation;

    public bool IsCompleted => m_Operation.isDone;

    public void OnCompleted(Action continuation)
    {
        ArgumentNullException.ThrowIfNull(continuation);
        m_Operation.completed += _ => continuation();
    }

    public void GetResult() { }
}
