using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Passes the object's 3D trigger notices to the Lua environment of its Lua behaviour.</summary>
public class Trigger3DLifeCyclesBehaviour : MonoBehaviour, ITrigger3DReceiver
{
    private LuaFunction? m_OnTriggerEnter3D;
    private LuaFunction? m_OnTriggerStay3D;
    private LuaFunction? m_OnTriggerExit3D;

    /// <summary>Reads the three functions from the environment (globals too, through its index);
    /// binding again replaces all three.</summary>
    public void LuaBinding(LuaTable luaEnv)
    {
        m_OnTriggerEnter3D = Read(luaEnv, "OnTriggerEnter3D");
        m_OnTriggerStay3D = Read(luaEnv, "OnTriggerStay3D");
        m_OnTriggerExit3D = Read(luaEnv, "OnTriggerExit3D");
    }

    public void OnTriggerEnter(Collider other) => LuaCalls.CallIfAny(m_OnTriggerEnter3D, other);

    public void OnTriggerStay(Collider other) => LuaCalls.CallIfAny(m_OnTriggerStay3D, other);

    public void OnTriggerExit(Collider other) => LuaCalls.CallIfAny(m_OnTriggerExit3D, other);

    private static LuaFunction? Read(LuaTable env, string name) => env[name] as LuaFunction;
}
