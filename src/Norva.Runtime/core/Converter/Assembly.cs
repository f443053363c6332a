/*
 * Looks a type up in the cache first, then through the runtime's own lookup, then in each module
 * of a fixed list, and caches a hit. The `GetTypes` overloads walk the same list but bypass the
 * cache.
 */
namespace Norva.Runtime;

/// <summary>Finds types by full name over every loaded code module, remembering what it found.</summary>
public static class Assembly
{
    /// <summary>
    /// Taken once, when the class is initialised; modules loaded afterwards are not in it.
    /// </summary>
    private static readonly System.Reflection.Assembly[] s_Assemblies = AppDomain.CurrentDomain.GetAssemblies();
    internal static readonly Dictionary<string, Type> s_TypeCache = new(StringComparer.Ordinal);

    public static System.Reflection.Assembly[] GetAssemblies() => s_Assemblies;

    public static Type[] GetTypes()
    {
        var results = new List<Type>();
        foreach (System.Reflection.Assembly assembly in s_Assemblies)
            results.AddRange(assembly.GetTypes());
        return results.ToArray();
    }

    public static void GetTypes(List<Type>? results)
    {
        if (results == null)
            throw new NorvaException("Results 无效。");
        results.Clear();
        foreach (System.Reflection.Assembly assembly in s_Assemblies)
            results.AddRange(assembly.GetTypes());
    }

    public static Type? GetType(string? typeFullName)
    {
        if (string.IsNullOrEmpty(typeFullName))
            throw new NorvaException("Type fullName 无效。");
        if (s_TypeCache.TryGetValue(typeFullName, out Type? type))
            return type;

        // A bare name is searched only in this module and the core library, hence the loop, which
        // tries "A.B" as "A.B, " plus each module's full name and stops at the first hit.
        type = Type.GetType(typeFullName);
        if (type == null)
        {
            foreach (System.Reflection.Assembly assembly in s_Assemblies)
            {
                type = Type.GetType(Txt.Format("{0}, {1}", typeFullName, assembly.FullName));
                if (type != null)
                    break;
            }
        }
        // A miss is not remembered: the module may be loaded later.
        if (type != null)
            s_TypeCache[typeFullName] = type;
        return type;
    }
}
