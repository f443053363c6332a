using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Work handed over from SDK threads, run on the main thread by a per-frame update. The whole
/// queue is taken under the lock and run outside it, so work queued meanwhile waits for the next frame.</summary>
internal sealed class UpdateActionQueue
{
    private readonly object m_Lock = new();
    private List<Action> m_Pending = new();
    private List<Action> m_Spare = new();

    public void Add(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (m_Lock)
            m_Pending.Add(action);
    }

    public int Count { get { lock (m_Lock) return m_Pending.Count; } }

    /// <summary>Runs what was queued before this call; one failing action is logged and the rest still run.</summary>
    public void Drain()
    {
        List<Action> batch;
        lock (m_Lock)
        {
            if (m_Pending.Count == 0)
                return;
            batch = m_Pending;
            m_Pending = m_Spare;
            m_Spare = new List<Action>();
        }
        try
        {
            foreach (Action action in batch)
            {
                try { action(); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        finally
        {
            batch.Clear();
            lock (m_Lock)
                m_Spare = batch;
        }
    }
}
