namespace Norva.Runtime;

/// <summary>The calls a stand-in received, oldest first. Calls may come from any thread; only the
/// newest <see cref="Capacity"/> are kept, so a long session stays small.</summary>
internal sealed class SDKCallLog
{
    public const int Capacity = 1024;

    private static long s_Sequence;
    private readonly Queue<SDKCall> m_Calls = new();

    public void Record(string name, params object?[] args)
    {
        var call = new SDKCall(Interlocked.Increment(ref s_Sequence), name, args);
        lock (m_Calls)
        {
            if (m_Calls.Count == Capacity)
                m_Calls.Dequeue();
            m_Calls.Enqueue(call);
        }
    }

    public IReadOnlyList<SDKCall> Calls { get { lock (m_Calls) return m_Calls.ToArray(); } }

    public string[] Names() => Calls.Select(c => c.Name).ToArray();

    public SDKCall[] Of(string name) => Calls.Where(c => c.Name == name).ToArray();
}
