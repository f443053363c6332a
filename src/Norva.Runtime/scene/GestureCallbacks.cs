using System.Buffers;
using System.Numerics;
using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Fires one callback list of a gesture behaviour: each entry's "func" gets a new argument table of its own.</summary>
/// <remarks>The list is walked over a copy, so entries added or removed by a callback count from the next event;
/// each argument table is released after its call. A script error ends the list and propagates.</remarks>
internal static class GestureCallbacks
{
    /// <summary>Fires with an argument table of the given keys (a null key value is left out).</summary>
    public static void Fire(List<LuaTable?> list, LuaComponent? lua, Gesture? gesture, Vector3? world,
        Vector3? delta = null, string? selectedType = null, GameObject? selected = null)
    {
        if (list.Count == 0) return;
        Walk(list, lua, false, gesture, world, delta, selectedType, selected);
    }

    /// <summary>Fires with nil as the argument.</summary>
    public static void FireNil(List<LuaTable?> list)
    {
        if (list.Count == 0) return;
        Walk(list, null, true, null, null, null, null, null);
    }

    private static void Walk(List<LuaTable?> list, LuaComponent? lua, bool nil, Gesture? gesture, Vector3? world,
        Vector3? delta, string? selectedType, GameObject? selected)
    {
        // Without a Lua environment no argument table can be made.
        if (!nil && (lua == null || !lua.IsAlive() || lua.Env == null)) return;
        int count = list.Count;
        LuaTable?[] copy = ArrayPool<LuaTable?>.Shared.Rent(count);
        list.CopyTo(copy);
        try
        {
            for (int i = 0; i < count; i++)
            {
                LuaTable? entry = copy[i];
                if (entry == null) continue;
                using var func = entry["func"] as LuaFunction;
                if (func == null) continue;
                if (nil)
                {
                    LuaCalls.CallForEffect(func, null);
                    continue;
                }
                using LuaTable args = lua!.NewTable();
                if (gesture != null) args["gesture"] = gesture;
                if (world is Vector3 w) args["worldPosition"] = w;
                if (delta is Vector3 d) args["deltaWorldPosition"] = d;
                if (selectedType != null) args["selectedObjType"] = selectedType;
                if (selected != null) args["selectedObj"] = selected;
                LuaCalls.CallForEffect(func, args);
            }
        }
        finally
        {
            Array.Clear(copy, 0, count);
            ArrayPool<LuaTable?>.Shared.Return(copy);
        }
    }
}
