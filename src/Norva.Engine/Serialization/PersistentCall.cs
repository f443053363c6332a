using System.Reflection;

namespace Norva.Engine;

/// <summary>A binding stored in a scene or template: call a method of a component, with a fixed argument.</summary>
[Serializable]
public sealed class PersistentCall
{
    public Object? target;
    public string methodName = string.Empty;
    /// <summary>The fixed argument (int, float, bool or text), or null for a method without one.</summary>
    [SerializeField] public object? argument;

    public void Invoke()
    {
        if (!target.IsAlive() || methodName.Length == 0)
            return;
        Type type = target.GetType();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? method = argument == null
            ? type.GetMethod(methodName, flags, Type.EmptyTypes)
            : type.GetMethod(methodName, flags, [argument.GetType()]);
        if (method == null)
        {
            Debug.LogError($"Bound method '{type.Name}.{methodName}' was not found.");
            return;
        }
        method.Invoke(target, argument == null ? null : [argument]);
    }
}

/// <summary>An event with bindings from scene files and listeners added at run time.</summary>
[Serializable]
public class EngineEvent
{
    [SerializeField] private List<PersistentCall> m_PersistentCalls = new();
    [NonSerialized] private List<Action>? m_Listeners;

    public IReadOnlyList<PersistentCall> PersistentCalls => m_PersistentCalls;

    public int GetPersistentEventCount() => m_PersistentCalls.Count;

    public void AddPersistentCall(PersistentCall call) => m_PersistentCalls.Add(call);

    public void AddListener(Action listener) => (m_Listeners ??= new()).Add(listener);

    public void RemoveListener(Action listener) => m_Listeners?.Remove(listener);

    /// <summary>Removes the run-time listeners; bindings from files stay.</summary>
    public void RemoveAllListeners() => m_Listeners?.Clear();

    /// <summary>Calls the bindings, then the listeners; one failing does not stop the rest.</summary>
    public void Invoke()
    {
        foreach (PersistentCall call in m_PersistentCalls.ToArray())
        {
            try { call.Invoke(); }
            catch (Exception e) { Debug.LogException(e.InnerException ?? e); }
        }
        if (m_Listeners == null) return;
        foreach (Action listener in m_Listeners.ToArray())
        {
            try { listener(); }
            catch (Exception e) { Debug.LogException(e); }
        }
    }
}
