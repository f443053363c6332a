using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Norva.Engine;

/// <summary>The settings of a component or plain record: public fields and fields marked [SerializeField].</summary>
public static class SerializedFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Cache = new();

    /// <summary>Settings of <paramref name="type"/>, base types first, engine base classes excluded.</summary>
    public static FieldInfo[] Of(Type type) => s_Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name) => Array.Find(Of(type), f => f.Name == name);

    private static FieldInfo[] Collect(Type type)
    {
        var chain = new Stack<Type>();
        for (Type? t = type; t != null && IsSettingsType(t); t = t.BaseType)
            chain.Push(t);
        var fields = new List<FieldInfo>();
        foreach (Type t in chain)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsDefined(typeof(NonSerializedAttribute), false) || f.IsInitOnly || f.IsLiteral) continue;
                if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                if (f.GetCustomAttribute<CompilerGeneratedAttribute>() != null) continue;
                bool marked = f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                // "Any value" holds a setting only where a field says so (a binding's fixed argument).
                if ((f.IsPublic || marked) && (IsSettingKind(f.FieldType) || marked && f.FieldType == typeof(object)))
                    fields.Add(f);
            }
        }
        return fields.ToArray();
    }

    /// <summary>Kinds a template can hold: values, texts, engine objects, records marked serializable, and
    /// arrays and lists of these. Maps, sets, interfaces, plain "any value" fields and other runtime classes are
    /// state of a running object, so a copy starts without them.</summary>
    public static bool IsSettingKind(Type type)
    {
        if (type.IsValueType || type == typeof(string) || typeof(Object).IsAssignableFrom(type)) return true;
        if (type.IsArray) return type.GetArrayRank() == 1 && IsSettingKind(type.GetElementType()!);
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return IsSettingKind(type.GetGenericArguments()[0]);
        if (type.IsInterface || type.IsAbstract && !typeof(Object).IsAssignableFrom(type) || type == typeof(object)) return false;
        // The base library marks its collections serializable, but a template holds only records of our own.
        bool library = type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal));
        return type.IsClass && !library && !typeof(Delegate).IsAssignableFrom(type) && type.GetCustomAttribute<SerializableAttribute>(false) != null;
    }

    // The core engine bases hold bookkeeping, not settings.
    private static bool IsSettingsType(Type t)
        => t != typeof(Object) && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(MonoBehaviour) && t != typeof(object);

    /// <summary>Copies every setting of <paramref name="source"/> into <paramref name="target"/>,
    /// re-pointing references to objects of the copied tree at their copies.</summary>
    public static void Copy(object source, object target, IReadOnlyDictionary<Object, Object> remap)
    {
        foreach (FieldInfo f in Of(source.GetType()))
            f.SetValue(target, CopyValue(f.GetValue(source), remap));
    }

    internal static object? CopyValue(object? value, IReadOnlyDictionary<Object, Object> remap)
    {
        switch (value)
        {
            case null:
                return null;
            case Object obj:
                return remap.TryGetValue(obj, out Object? mapped) ? mapped : obj;
            case string:
                return value;
            case Array array:
            {
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (int i = 0; i < array.Length; i++)
                    copy.SetValue(CopyValue(array.GetValue(i), remap), i);
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType())!;
                foreach (object? item in list)
                    copy.Add(CopyValue(item, remap));
                return copy;
            }
        }
        Type type = value.GetType();
        if (type.IsValueType)
            return value;
        if (type.GetCustomAttribute<SerializableAttribute>() != null && !typeof(Delegate).IsAssignableFrom(type))
        {
            object clone = CreateInstance(type);
            Copy(value, clone, remap);
            return clone;
        }
        return value;
    }

    internal static object CreateInstance(Type type)
    {
        if (type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null)
            return Activator.CreateInstance(type, nonPublic: true)!;
        return RuntimeHelpers.GetUninitializedObject(type);
    }
}
