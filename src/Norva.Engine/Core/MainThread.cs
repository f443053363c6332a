using System.Collections.Concurrent;

namespace Norva.Engine;

/// <summary>Hands work from other threads to the main thread, drained once per frame.</summary>
public static class MainThread
{
    private static ConcurrentQueue<Action> s_Queue = new();
    private static int s_MainThreadId = Environment.CurrentManagedThreadId;

    public static bool IsMainThread => Environment.CurrentManagedThreadId == s_MainThreadId;

    public static int PendingCount => s_Queue.Count;

    /// <summary>Grows with every new engine; work that belongs to an engine that is gone can tell by it.</summary>
    internal static int Generation { get; private set; }

    /// <summary>Resumes an <c>await</c> through this queue; installed while a frame runs.</summary>
    public static SynchronizationContext Context { get; } = new MainThreadSynchronizationContext();

    /// <summary>For tests that drive awaits without running frames: work posted on the main thread runs at
    /// once. Work posted from other threads still waits for the drain, so it never runs off the main thread.</summary>
    public static bool Synchronous { get; set; }

    /// <summary>Queues an action for the next drain. Safe from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (Synchronous && IsMainThread)
        {
            Run(action);
            return;
        }
        s_Queue.Enqueue(action);
    }

    /// <summary>An engine shut down: what waits on its queue is told, what was queued for it never runs.</summary>
    internal static void Retire()
    {
        s_Queue = new ConcurrentQueue<Action>();
        Generation++;
    }

    internal static void Reset()
    {
        s_Queue = new ConcurrentQueue<Action>();
        Generation++;
        s_MainThreadId = Environment.CurrentManagedThreadId;
        Synchronous = false;
    }

    /// <summary>Posts <paramref name="action"/> to run only if the engine it was meant for is still the one running.</summary>
    internal static void PostForThisEngine(int generation, Action action)
        => Post(() =>
        {
            if (generation == Generation)
                action();
        });

    /// <summary>Runs what was queued before the drain began; what those queue waits a frame.</summary>
    internal static void Drain()
    {
        int count = s_Queue.Count;
        for (int i = 0; i < count && s_Queue.TryDequeue(out Action? action); i++)
            Run(action);
    }

    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Debug.LogException(e); }
    }
}
