using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Passes the object's 3D collision notices to the Lua environment of its Lua behaviour.</summary>
public class Collider3DLifeCyclesBehaviour : MonoBehaviour, ICollision3DReceiver
{
    private LuaFunction? m_OnCollisionEnter3D;
    private LuaFunction? m_OnCollisionStay3D;
    private LuaFunction? m_OnCollisionExit3D;

    /// <summary>Reads the three functions from the environment (globals too, through its index);
    /// binding again replaces all three.</summary>
    public void LuaBinding(LuaTable luaEnv)
    {
        m_OnCollisionEnter3D = Read(luaEnv, "OnCollisionEnter3D");
        m_OnCollisionStay3D = Read(luaEnv, "OnCollisionStay3D");
        m_OnCollisionExit3D = Read(luaEnv, "OnCollisionExit3D");
    }

    public void OnCollisionEnter(Collision collision) => LuaCalls.CallIfAny(m_OnCollisionEnter3D, collision);

    public void OnCollisionStay(Collision collision) => LuaCalls.CallIfAny(m_OnCollisionStay3D, collision);

    public void OnCollisionExit(Collision collision) => LuaCalls.CallIfAny(m_OnCollisionExit3D, collision);

    private static LuaFunction? Read(LuaTable env, string name) => env[name] as LuaFunction;
}
