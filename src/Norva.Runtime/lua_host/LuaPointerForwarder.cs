using NLua;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Passes the pointer's press, drag and release on its object, and each change of the screen's
/// size, to functions of the Lua environment of the object's Lua behaviour: "OnPointerDown",
/// "OnPointerDrag", "OnPointerUp" (screen x and y, y up) and "OnScreenSize" (width and height). A script
/// follows the pointer this way without asking the engine for it every frame, so idle frames cost nothing.
/// The functions are those the environment holds when the forwarder first sees it.</summary>
public sealed class LuaPointerForwarder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string PointerDown = "OnPointerDown";
    public const string PointerDrag = "OnPointerDrag";
    public const string PointerUp = "OnPointerUp";
    public const string ScreenSize = "OnScreenSize";

    private int m_Width = -1, m_Height = -1;
    private LuaBehaviour? m_Behaviour;
    // The functions, looked up once per environment: a lookup by name costs the bridge garbage on every event.
    private LuaTable? m_Env;
    private LuaFunction? m_Down, m_Drag, m_Up, m_Size;

    public void OnPointerDown(PointerEventData eventData) { if (Bind()) Forward(m_Down, (double)eventData.position.X, (double)eventData.position.Y); }

    public void OnDrag(PointerEventData eventData) { if (Bind()) Forward(m_Drag, (double)eventData.position.X, (double)eventData.position.Y); }

    public void OnPointerUp(PointerEventData eventData) { if (Bind()) Forward(m_Up, (double)eventData.position.X, (double)eventData.position.Y); }

    // The drag's start and end come with the press and the release.
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData) { }

    protected override void Update()
    {
        int width = Screen.width, height = Screen.height;
        if (width == m_Width && height == m_Height)
            return;
        // Only once bound, so the first notice is not lost to a class that does not exist yet.
        if (!Bind())
            return;
        m_Width = width;
        m_Height = height;
        Forward(m_Size, (long)width, (long)height);
    }

    protected override void OnDestroy() => Release();

    // This, once the object's Lua behaviour has its environment; the functions are those the environment
    // holds when it is first seen.
    private bool Bind()
    {
        m_Behaviour ??= GetComponent<LuaBehaviour>();
        LuaTable? env = m_Behaviour.OrNull()?.lua;
        if (env == null)
            return false;
        if (!ReferenceEquals(env, m_Env))
        {
            Release();
            m_Env = env;
            try
            {
                m_Down = env[PointerDown] as LuaFunction;
                m_Drag = env[PointerDrag] as LuaFunction;
                m_Up = env[PointerUp] as LuaFunction;
                m_Size = env[ScreenSize] as LuaFunction;
            }
            catch (Exception e)
            {
                Debug.LogException(e);
            }
        }
        return true;
    }

    private void Release()
    {
        m_Down?.Dispose();
        m_Drag?.Dispose();
        m_Up?.Dispose();
        m_Size?.Dispose();
        m_Down = m_Drag = m_Up = m_Size = null;
        m_Env = null;
    }

    // One failing function is logged; the pointer and the frame go on.
    private static void Forward(LuaFunction? function, object a, object b)
    {
        if (function == null)
            return;
        try
        {
            LuaCalls.Call(function, a, b);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }
}
