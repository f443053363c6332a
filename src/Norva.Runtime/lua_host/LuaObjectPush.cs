using System.Reflection;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using KeraLua;

namespace Norva.Runtime;

/// <summary>Pushes host values as the bridge does, minus its garbage: the bridge builds the type's full name (a few
/// hundred bytes) for every object it has not pushed before and for every boxed value, and a new byte array for every
/// string. Here a new object gets its userdata under the metatable the bridge made for its type, registered with the
/// bridge like its own; strings that come back often keep their bytes. Anything else, a type whose metatable the bridge
/// has not made yet, or a bridge whose insides differ from what is read here, goes through the bridge's own push.</summary>
internal static class LuaObjectPush
{
    private const string ObjectsTable = "luaNet_objects";

    private sealed class Bridge(Func<object, int> add, Dictionary<object, int> backMap, Dictionary<int, object> objects, Action<KeraLua.Lua>? release)
    {
        public readonly Func<object, int> Add = add;
        // Lets go of the references of wrappers the collector finalized (the bridge does it inside its reads).
        public readonly Action<KeraLua.Lua>? Release = release;
        public readonly Dictionary<object, int> BackMap = backMap;
        public readonly Dictionary<int, object> Objects = objects;
        // The metatables the bridge made (one per type, kept in the registry for the state's life) seen so far.
        public readonly Dictionary<IntPtr, Type> Metatables = new();
    }

    private static readonly FieldInfo? s_Translator = typeof(NLua.Lua).GetField("_translator", BindingFlags.Instance | BindingFlags.NonPublic);
    private static readonly ConditionalWeakTable<NLua.Lua, Bridge?> s_Bridges = new();
    // Locked: the start-up may build a Lua state on a worker while the main thread runs another's frames.
    private static readonly Dictionary<Type, byte[]?> s_MetaNames = new();
    private static readonly Dictionary<string, byte[]> s_StringBytes = new(StringComparer.Ordinal);
    private const int MaxCachedStrings = 64;

    /// <summary>Pushes <paramref name="value"/> onto <paramref name="env"/>'s stack.</summary>
    public static void Push(NLua.Lua env, object? value)
    {
        if (value == null || MetaName(value.GetType()) is not { } meta || BridgeOf(env) is not { } bridge
            || (!value.GetType().IsValueType && bridge.BackMap.ContainsKey(value)))
        {
            env.Push(value);
            return;
        }
        KeraLua.Lua state = env.State;
        // The metatable sits in the registry under the type's name; passed as a string, that name alone would be
        // marshalled into a new buffer on every call.
        state.PushBuffer(meta);
        if (state.RawGet((int)LuaRegistry.Index) != LuaType.Table)
        {
            state.Pop(1);
            env.Push(value);
            return;
        }
        int index = bridge.Add(value);
        state.GetMetaTable(ObjectsTable);
        Marshal.WriteInt32(state.NewUserData(sizeof(int)), index);
        // meta, objects, userdata: give the userdata its metatable, file it under its index, keep only it.
        state.PushCopy(-3);
        state.SetMetaTable(-2);
        state.PushCopy(-1);
        state.RawSetInteger(-3, index);
        state.Replace(-3);
        state.Pop(1);
    }

    /// <summary>Releases the Lua references of bridge wrappers that were finalized, as the bridge's own reads do, without
    /// making a wrapper for it; false when the bridge's insides differ from what is read here.</summary>
    public static bool ReleaseFinalized(NLua.Lua env)
    {
        if (BridgeOf(env)?.Release is not { } release)
            return false;
        release(env.State);
        return true;
    }

    /// <summary>The object the bridge filed under <paramref name="index"/> (the number its userdata holds).</summary>
    public static bool TryGetObject(NLua.Lua env, int index, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        value = null;
        return BridgeOf(env) is { } bridge && bridge.Objects.TryGetValue(index, out value);
    }

    /// <summary>The host object behind the userdata at <paramref name="slot"/>, when the userdata is the bridge's own for
    /// that object's type (the check of <see cref="HasBridgeMetatable"/>, answered from the metatables already seen).</summary>
    public static bool TryGetHostObject(NLua.Lua env, KeraLua.Lua state, int slot, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        value = null;
        if (state.Type(slot) != LuaType.UserData || BridgeOf(env) is not { } bridge || !state.GetMetaTable(slot))
            return false;
        IntPtr meta = state.ToPointer(-1);
        state.Pop(1);
        bool known = bridge.Metatables.TryGetValue(meta, out Type? type);
        IntPtr block = state.ToUserData(slot);
        if (block == IntPtr.Zero || !bridge.Objects.TryGetValue(Marshal.ReadInt32(block), out value))
            return false;
        if (known)
            return value.GetType() == type;
        if (!HasBridgeMetatable(state, slot, value))
            return false;
        bridge.Metatables[meta] = value.GetType();
        return true;
    }

    /// <summary>Whether the userdata at <paramref name="slot"/> is the bridge's own for <paramref name="value"/>'s type
    /// (its metatable is the one the bridge made for the type), so its number does name a filed object.</summary>
    public static bool HasBridgeMetatable(KeraLua.Lua state, int slot, object value)
    {
        if (MetaName(value.GetType()) is not { } meta || !state.GetMetaTable(slot))
            return false;
        state.PushBuffer(meta);
        state.RawGet((int)LuaRegistry.Index);
        bool same = state.RawEqual(-1, -2);
        state.Pop(2);
        return same;
    }

    /// <summary>Pushes a string; the bytes of up to 64 different strings are kept, so names pushed every frame make none.</summary>
    public static void PushString(KeraLua.Lua state, string value)
    {
        byte[]? bytes;
        lock (s_StringBytes)
        {
            if (!s_StringBytes.TryGetValue(value, out bytes))
            {
                bytes = Encoding.UTF8.GetBytes(value);
                if (s_StringBytes.Count < MaxCachedStrings)
                    s_StringBytes[value] = bytes;
            }
        }
        state.PushBuffer(bytes);
    }

    // The name (in UTF-8) of the bridge's metatable for objects of this type; none for what the bridge pushes
    // otherwise (numbers, strings, enums, types, functions, its own handles).
    private static byte[]? MetaName(Type type)
    {
        lock (s_MetaNames)
            return s_MetaNames.TryGetValue(type, out byte[]? known) ? known : s_MetaNames[type] = MakeMetaName(type);
    }

    private static byte[]? MakeMetaName(Type type)
    {
        bool plain = !type.IsPrimitive && !type.IsEnum && type != typeof(string) && type != typeof(decimal)
            && !typeof(Type).IsAssignableFrom(type) && !typeof(Delegate).IsAssignableFrom(type)
            && type.Assembly != typeof(NLua.Lua).Assembly && !type.IsCOMObject;
        return plain && type.AssemblyQualifiedName is { } full ? Encoding.UTF8.GetBytes(full) : null;
    }

    // The environment asked last on this thread and its registry: nearly every push and call asks for the same one,
    // and the weak table's lookup costs more than the call it serves. A closed environment is let go at the next ask.
    [ThreadStatic] private static NLua.Lua? t_LastEnv;
    [ThreadStatic] private static Bridge? t_LastBridge;

    private static Bridge? BridgeOf(NLua.Lua env)
    {
        if (ReferenceEquals(env, t_LastEnv))
            return t_LastBridge;
        if (!s_Bridges.TryGetValue(env, out Bridge? bridge))
        {
            bridge = Read(env);
            s_Bridges.AddOrUpdate(env, bridge);
        }
        t_LastEnv = env;
        t_LastBridge = bridge;
        return bridge;
    }

    // The bridge's object registry: the method that files an object under a new index and the map back from objects.
    private static Bridge? Read(NLua.Lua env)
    {
        object? translator = s_Translator?.GetValue(env);
        if (translator == null)
            return null;
        Type type = translator.GetType();
        MethodInfo? add = type.GetMethod("AddObject", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(object)]);
        FieldInfo? back = type.GetField("_objectsBackMap", BindingFlags.Instance | BindingFlags.NonPublic);
        FieldInfo? filed = type.GetField("_objects", BindingFlags.Instance | BindingFlags.NonPublic);
        if (add == null || add.ReturnType != typeof(int) || back?.GetValue(translator) is not Dictionary<object, int> backMap
            || filed?.GetValue(translator) is not Dictionary<int, object> objects)
            return null;
        MethodInfo? release = type.GetMethod("CleanFinalizedReferences", BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(KeraLua.Lua)]);
        return new Bridge(add.CreateDelegate<Func<object, int>>(translator), backMap, objects,
            release?.ReturnType == typeof(void) ? release.CreateDelegate<Action<KeraLua.Lua>>(translator) : null);
    }
}
