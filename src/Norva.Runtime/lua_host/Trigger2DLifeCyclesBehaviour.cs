using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Passes the object's 2D trigger notices to the Lua environment of its Lua behaviour.</summary>
public class Trigger2DLifeCyclesBehaviour : MonoBehaviour, ITrigger2DReceiver
{
    private LuaFunction? m_OnTriggerEnter2D;
    private LuaFunction? m_OnTriggerStay2D;
    private LuaFunction? m_OnTriggerExit2D;

    /// <summary>Reads the three functions from the environment (globals too, through its index);
    /// binding again replaces all three.</summary>
    public void LuaBinding(LuaTable luaEnv)
    {
        m_OnTriggerEnter2D = Read(luaEnv, "OnTriggerEnter2D");
        m_OnTriggerStay2D = Read(luaEnv, "OnTriggerStay2D");
        m_OnTriggerExit2D = Read(luaEnv, "OnTriggerExit2D");
    }

    public void OnTriggerEnter2D(Collider2D other) => LuaCalls.CallIfAny(m_OnTriggerEnter2D, other);

    public void OnTriggerStay2D(Collider2D other) => LuaCalls.CallIfAny(m_OnTriggerStay2D, other);

    public void OnTriggerExit2D(Collider2D other) => LuaCalls.CallIfAny(m_OnTriggerExit2D, other);

    private static LuaFunction? Read(LuaTable env, string name) => env[name] as LuaFunction;
}
