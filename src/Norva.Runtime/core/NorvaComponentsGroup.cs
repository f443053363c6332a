using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The registry of framework services: one per concrete type, the first to register wins.</summary>
public static class NorvaComponentsGroup
{
    private static readonly NorvaLinkedList<NorvaComponent> s_Components = new();

    public static void RegisterComponent(NorvaComponent? component)
    {
        if (!component.IsAlive())
            return;
        Type type = component.GetType();
        foreach (NorvaComponent registered in s_Components)
            if (registered.GetType() == type)
                return;
        s_Components.AddLast(component);
    }

    /// <summary>The service whose concrete type is exactly <paramref name="type"/>; base types never match.</summary>
    public static NorvaComponent? GetComponent(Type type)
    {
        foreach (NorvaComponent c in s_Components)
            if (c.GetType() == type)
                return c;
        return null;
    }

    /// <summary>The first service whose type's full or short name is <paramref name="typeName"/>.</summary>
    public static NorvaComponent? GetComponent(string typeName)
    {
        foreach (NorvaComponent c in s_Components)
        {
            Type t = c.GetType();
            if (string.Equals(t.FullName, typeName, StringComparison.Ordinal) || string.Equals(t.Name, typeName, StringComparison.Ordinal))
                return c;
        }
        return null;
    }

    public static T? GetComponent<T>() where T : NorvaComponent => GetComponent(typeof(T)) as T;

    public static void Clear() => s_Components.Clear();

    internal static int Count => s_Components.Count;
}
