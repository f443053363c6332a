using NLua;

namespace Norva.Runtime;

/// <summary>Calls the "func" field of a script handler table.</summary>
public static class LuaHandler
{
    /// <summary>Calls handler.func(args); no handler does nothing, a handler without a function is an error.</summary>
    public static void Callback(object? handler, object? args)
    {
        if (handler == null)
            return;
        if (handler is not LuaTable table)
            throw new NorvaException("LuaHandler handler 无效。");
        if (table["func"] is not LuaFunction func)
            throw new NorvaException("LuaHandler func 无效。");
        using (func)
            LuaCalls.CallIfAny(func, args);
    }
}
