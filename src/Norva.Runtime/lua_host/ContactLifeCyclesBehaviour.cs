using NLua;
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Passes one kind of contact notice (enter, stay, exit) to the Lua environment of the object's Lua behaviour.</summary>
/// <remarks>The functions are named "On" + kind + "Enter"/"Stay"/"Exit" + dimension ("OnCollisionEnter2D", "OnTriggerExit3D").</remarks>
public abstract class ContactLifeCyclesBehaviour : MonoBehaviour
{
    private readonly string m_Enter, m_Stay, m_Exit;
    private LuaFunction? m_OnEnter, m_OnStay, m_OnExit;

    protected ContactLifeCyclesBehaviour(string kind, string dimension)
    {
        m_Enter = "On" + kind + "Enter" + dimension;
        m_Stay = "On" + kind + "Stay" + dimension;
        m_Exit = "On" + kind + "Exit" + dimension;
    }

    /// <summary>Reads the three functions from the environment (globals too, through its index);
    /// binding again replaces all three.</summary>
    public void LuaBinding(LuaTable luaEnv)
    {
        m_OnEnter = luaEnv[m_Enter] as LuaFunction;
        m_OnStay = luaEnv[m_Stay] as LuaFunction;
        m_OnExit = luaEnv[m_Exit] as LuaFunction;
    }

    protected void Enter(object notice) => LuaCalls.CallIfAny(m_OnEnter, notice);
    protected void Stay(object notice) => LuaCalls.CallIfAny(m_OnStay, notice);
    protected void Exit(object notice) => LuaCalls.CallIfAny(m_OnExit, notice);
}
