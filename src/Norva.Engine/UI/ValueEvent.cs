using System.Reflection;

namespace Norva.Engine.UI;

/// <summary>An event carrying a value (a toggle's state, a slider's value, a field's text).</summary>
/// <remarks>A binding from a file with a fixed argument is called with that argument; one without
/// is called with the event's value when its method takes one, else with nothing.</remarks>
[Serializable]
public class EngineEvent<T>
{
    [SerializeField] private List<PersistentCall> m_PersistentCalls = new();
    [NonSerialized] private List<Action<T>>? m_Listeners;

    public IReadOnlyList<PersistentCall> PersistentCalls => m_PersistentCalls;
    public int GetPersistentEventCount() => m_PersistentCalls.Count;
    public void AddPersistentCall(PersistentCall call) => m_PersistentCalls.Add(call);
    public void AddListener(Action<T> listener) => (m_Listeners ??= new()).Add(listener);
    public void RemoveListener(Action<T> listener) => m_Listeners?.Remove(listener);
    public void RemoveAllListeners() => m_Listeners?.Clear();

    public void Invoke(T value)
    {
        foreach (PersistentCall call in m_PersistentCalls.ToArray())
        {
            try { InvokeCall(call, value); }
            catch (Exception e) { Debug.LogException(e.InnerException ?? e); }
        }
        if (m_Listeners == null) return;
        foreach (Action<T> listener in m_Listeners.ToArray())
        {
            try { listener(value); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }

    private static void InvokeCall(PersistentCall call, T value)
    {
        if (call.argument != null || !call.target.IsAlive())
        {
            call.Invoke();
            return;
        }
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? dynamic = call.target.GetType().GetMethod(call.methodName, flags, [typeof(T)]);
        if (dynamic != null) dynamic.Invoke(call.target, [value]);
        else call.Invoke();
    }
}
