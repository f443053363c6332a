using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Hands one result to the scripts: first to the global callback, then to the request's own,
/// each with a fresh table; a failing callback is logged and the other still runs.</summary>
internal static class LuaReports
{
    public static void Send(Action<LuaTable>? global, Action<LuaTable>? local, Action<LuaTable> fill)
    {
        LuaComponent? lua = Services.Lua;
        if (lua?.Env == null)
            return;
        Call(lua, global, fill);
        Call(lua, local, fill);
    }

    private static void Call(LuaComponent lua, Action<LuaTable>? callback, Action<LuaTable> fill)
    {
        if (callback == null)
            return;
        try
        {
            using LuaTable table = lua.NewTable();
            fill(table);
            callback(table);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
