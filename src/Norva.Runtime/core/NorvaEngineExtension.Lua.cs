using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Finding Lua behaviours by the name of the script they bind.</summary>
public static partial class NorvaEngineExtension
{
    /// <summary>The object's first Lua behaviour when it binds <paramref name="luaOnComponentName"/>; only that one is tested.</summary>
    public static LuaBehaviour? GetLua(this GameObject go, string luaOnComponentName)
        => Binding(go.GetComponent<LuaBehaviour>(), luaOnComponentName);

    public static LuaBehaviour? GetLua(this Component c, string luaOnComponentName) => c.gameObject.GetLua(luaOnComponentName);

    /// <summary>The first Lua behaviour on the object or an active ancestor, when it binds the name.</summary>
    public static LuaBehaviour? GetLuaInParent(this GameObject go, string luaOnComponentName)
        => Binding(go.GetComponentInParent<LuaBehaviour>(), luaOnComponentName);

    public static LuaBehaviour? GetLuaInParent(this Component c, string luaOnComponentName) => c.gameObject.GetLuaInParent(luaOnComponentName);

    /// <summary>The first Lua behaviour on the object or an active descendant, when it binds the name.</summary>
    public static LuaBehaviour? GetLuaInChildren(this GameObject go, string luaOnComponentName)
        => Binding(go.GetComponentInChildren<LuaBehaviour>(), luaOnComponentName);

    public static LuaBehaviour? GetLuaInChildren(this Component c, string luaOnComponentName) => c.gameObject.GetLuaInChildren(luaOnComponentName);

    /// <summary>Every Lua behaviour on the object and its active descendants that binds the name, depth first.</summary>
    public static LuaBehaviour[] GetLuasInChildren(this GameObject go, string luaOnComponentName)
        => Array.FindAll(go.GetComponentsInChildren<LuaBehaviour>(), b => Binding(b, luaOnComponentName) != null);

    public static LuaBehaviour[] GetLuasInChildren(this Component c, string luaOnComponentName) => c.gameObject.GetLuasInChildren(luaOnComponentName);

    private static LuaBehaviour? Binding(LuaBehaviour? behaviour, string luaOnComponentName)
        => behaviour.IsAlive() && behaviour.LuaScriptNames?.Contains(luaOnComponentName) == true ? behaviour : null;
}
