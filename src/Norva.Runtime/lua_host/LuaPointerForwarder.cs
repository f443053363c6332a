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

    public void OnPointerDown(PointerEventData eventData) { if (Bind()) Forward(m_Down, eventData.position.X, eventData.position.Y); }

    public void OnDrag(PointerEventData eventData) { if (Bind()) Forward(m_Drag, eventData.position.X, eventData.position.Y); }

    public void OnPointerUp(PointerEventData eventData) { if (Bind()) Forward(m_Up, eventData.position.X, eventData.position.Y); }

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

    private static void Forward(LuaFunction? function, double x, double y)
    {
        if (function != null) Forward(function, new Pair(x, y));
    }

    private static void Forward(LuaFunction? function, long width, long height)
    {
        if (function != null) Forward(function, new IntegerPair(width, height));
    }

    // One failing function is logged; the pointer and the frame go on. The numbers are pushed as they are, with
    // no boxes: a drag calls this every frame.
    private static void Forward<T>(LuaFunction function, T pair) where T : struct, LuaCalls.IArgument
    {
        try
        {
            LuaCalls.CallForEffect(function, 2, ref pair);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
    }

    private readonly struct Pair(double a, double b) : LuaCalls.IArgument
    {
        public void Push(NLua.Lua env)
        {
            env.State.PushNumber(a);
            env.State.PushNumber(b);
        }
    }

    private readonly struct IntegerPair(long a, long b) : LuaCalls.IArgument
    {
        public void Push(NLua.Lua env)
        {
            env.State.PushInteger(a);
            env.State.PushInteger(b);
        }
    }
}
