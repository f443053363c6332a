namespace Norva.Engine;

/// <summary>Subscribers of a frame hook, kept as an array that changes only on subscribe and unsubscribe,
/// so raising the hook every frame allocates nothing; each call is guarded.</summary>
internal sealed class HookList<T> where T : Delegate
{
    private T[] m_Items = [];

    public bool IsEmpty => m_Items.Length == 0;

    public void Add(T? hook)
    {
        if (hook == null) return;
        foreach (Delegate single in hook.GetInvocationList())
            m_Items = [.. m_Items, (T)single];
    }

    /// <summary>Removes the last subscription equal to each part of <paramref name="hook"/>, as events do.</summary>
    public void Remove(T? hook)
    {
        if (hook == null) return;
        foreach (Delegate single in hook.GetInvocationList())
        {
            int i = Array.LastIndexOf(m_Items, (T)single);
            if (i < 0) continue;
            var next = new T[m_Items.Length - 1];
            Array.Copy(m_Items, 0, next, 0, i);
            Array.Copy(m_Items, i + 1, next, i, m_Items.Length - i - 1);
            m_Items = next;
        }
    }

    /// <summary>The subscribers as of now; a hook added while they run waits for the next raise.</summary>
    public T[] Snapshot => m_Items;
}
