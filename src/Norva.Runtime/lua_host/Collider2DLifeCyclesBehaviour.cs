using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Passes the object's 2D collision notices to the Lua environment of its Lua behaviour.</summary>
public class Collider2DLifeCyclesBehaviour : MonoBehaviour, ICollision2DReceiver
{
    private LuaFunction? m_OnCollisionEnter2D;
    private LuaFunction? m_OnCollisionStay2D;
    private LuaFunction? m_OnCollisionExit2D;

    /// <summary>Reads the three functions from the environment (globals too, through its index);
    /// binding again replaces all three.</summary>
    public void LuaBinding(LuaTable luaEnv)
    {
        m_OnCollisionEnter2D = Read(luaEnv, "OnCollisionEnter2D");
        m_OnCollisionStay2D = Read(luaEnv, "OnCollisionStay2D");
        m_OnCollisionExit2D = Read(luaEnv, "OnCollisionExit2D");
    }

    public void OnCollisionEnter2D(Collision2D collision) => LuaCalls.CallIfAny(m_OnCollisionEnter2D, collision);

    public void OnCollisionStay2D(Collision2D collision) => LuaCalls.CallIfAny(m_OnCollisionStay2D, collision);

    public void OnCollisionExit2D(Collision2D collision) => LuaCalls.CallIfAny(m_OnCollisionExit2D, collision);

    private static LuaFunction? Read(LuaTable env, string name) => env[name] as LuaFunction;
}
