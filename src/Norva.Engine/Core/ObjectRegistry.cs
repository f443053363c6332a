namespace Norva.Engine;

/// <summary>Every live engine object, by weak reference, so the debugger can list loaded objects of a type
/// (assets and inactive objects included) without keeping any alive.</summary>
internal static class ObjectRegistry
{
    private static readonly object s_Lock = new();
    private static readonly List<WeakReference<Object>> s_Objects = new();
    private static int s_CompactAt = 1024;

    public static void Add(Object obj)
    {
        lock (s_Lock)
        {
            s_Objects.Add(new WeakReference<Object>(obj));
            // Collected and destroyed entries are dropped when the list has doubled, so it stays bounded by the live objects.
            if (s_Objects.Count >= s_CompactAt)
            {
                s_Objects.RemoveAll(w => !w.TryGetTarget(out Object? o) || o.IsDestroyed);
                s_CompactAt = Math.Max(1024, s_Objects.Count * 2);
            }
        }
    }

    /// <summary>The live, undestroyed objects that are a <paramref name="type"/>, in creation order.</summary>
    public static List<Object> OfType(Type type)
    {
        var found = new List<Object>();
        lock (s_Lock)
        {
            foreach (WeakReference<Object> w in s_Objects)
                if (w.TryGetTarget(out Object? o) && !o.IsDestroyed && type.IsInstanceOfType(o)) found.Add(o);
        }
        return found;
    }
}
