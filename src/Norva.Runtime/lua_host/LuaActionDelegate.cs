namespace Norva.Runtime;

/// <summary>What the bridge makes of a Lua function handed over where a callback without arguments is asked
/// for (a preload step, a click): a call through <see cref="LuaCalls"/>. The bridge would otherwise emit a
/// class for the callback type at run time, and its calls would miss the guard, the stack in the error and
/// the budget per call that every other call into the scripts has.</summary>
internal sealed class LuaActionDelegate : NLua.Method.LuaDelegate
{
    // Found by name by the bridge, with the signature of Action.
    public void CallFunction() => LuaCalls.Call(Function);

    /// <summary>The bridge keeps one table of callback types for the process; an entry is set, not added.</summary>
    internal static void Register(NLua.Lua env) => env.RegisterLuaDelegateType(typeof(Action), typeof(LuaActionDelegate));
}
