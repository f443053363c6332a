using System.Buffers;
using System.Numerics;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Fires one callback list of a gesture behaviour: each entry's "func" gets a new argument table of its own.</summary>
/// <remarks>The list is walked over a copy, so entries added or removed by a callback count from the next event.
/// The argument tables are built on the Lua stack and left to the script (no handle stays on this side), so a
/// dispatch makes no garbage here beyond the boxes of its vectors. A script error ends the list and propagates.</remarks>
internal static class GestureCallbacks
{
    /// <summary>Fires with an argument table of the given keys (a null key value is left out).</summary>
    public static void Fire(List<LuaTable?> list, LuaComponent? lua, Gesture? gesture, Vector3? world,
        Vector3? delta = null, string? selectedType = null, GameObject? selected = null)
    {
        if (list.Count == 0) return;
        // Without a Lua environment no argument table can be made.
        if (lua == null || !lua.IsAlive() || lua.Env == null) return;
        var args = new Arguments(gesture, world, delta, selectedType, selected);
        Walk(list, ref args);
    }

    /// <summary>Fires with nil as the argument.</summary>
    public static void FireNil(List<LuaTable?> list)
    {
        if (list.Count == 0) return;
        var nil = default(Nil);
        Walk(list, ref nil);
    }

    private static void Walk<T>(List<LuaTable?> list, ref T argument) where T : struct, LuaCalls.IArgument
    {
        int count = list.Count;
        LuaTable?[] copy = ArrayPool<LuaTable?>.Shared.Rent(count);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
                if (copy[i] is { } entry)
                    LuaCalls.CallFieldForEffect(entry, "func", ref argument);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<LuaTable?>.Shared.Return(copy);
        }
    }

    private readonly struct Nil : LuaCalls.IArgument
    {
        public void Push(NLua.Lua env) => env.State.PushNil();
    }

    private readonly struct Arguments(Gesture? gesture, Vector3? world, Vector3? delta, string? selectedType, GameObject? selected) : LuaCalls.IArgument
    {
        public void Push(NLua.Lua env)
        {
            KeraLua.Lua state = env.State;
            state.CreateTable(0, 5);
            if (gesture != null) Set(env, "gesture", gesture);
            if (world is Vector3 w) Set(env, "worldPosition", w);
            if (delta is Vector3 d) Set(env, "deltaWorldPosition", d);
            if (selectedType != null)
            {
                LuaObjectPush.PushString(state, selectedType);
                state.SetField(-2, "selectedObjType");
            }
            if (selected != null) Set(env, "selectedObj", selected);
        }

        private static void Set(NLua.Lua env, string key, object value)
        {
            LuaObjectPush.Push(env, value);
            env.State.SetField(-2, key);
        }
    }
}
