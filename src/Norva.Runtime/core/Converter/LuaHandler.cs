namespace Norva.Runtime;

/// <summary>Calls the "func" field of a script handler table.</summary>
public static class LuaHandler
{
    public static void Callback(object? handler, object? args)
    {
        if (handler == null)
            return;
        // Calling into a script needs the Lua host, which is not wired in yet; until then the call
        // is refused loudly instead of silently dropped.
        Log.Error("LuaHandler.Callback: no Lua host is available to call the handler's func.");
    }
}
