using System.Collections.Concurrent;

namespace Norva.Engine;

/// <summary>Hands work from other threads to the main thread, drained once per frame.</summary>
public static class MainThread
{
    private static ConcurrentQueue<Action> s_Queue = new();
    private static int s_MainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    public static int PendingCount => s_Queue.Count;

    /// <summary>Queues an action for the next drain. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_Queue.Enqueue(action);
    }

    internal static void Reset()
    {
        s_Queue = new ConcurrentQueue<Action>();
        s_MainThreadId = Environment.CurrentManagedThreadId;
    }

    /// <summary>Runs what was queued before the drain began; what those queue waits a frame.</summary>
    internal static void Drain()
    {
        int count = s_Queue.Count;
        for (int i = 0; i < count && s_Queue.TryDequeue(out Action? action); i++)
        {
            try { action(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
