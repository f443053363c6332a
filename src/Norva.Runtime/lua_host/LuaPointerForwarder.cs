using NLua;
using Norva.Engine;
using Norva.Engine.UI;

namespace Norva.Runtime;

/// <summary>Passes the pointer's press, drag and release on its object, and each change of the screen's
/// size, to functions of the Lua environment of the object's Lua behaviour: "OnPointerDown",
/// "OnPointerDrag", "OnPointerUp" (screen x and y, y up) and "OnScreenSize" (width and height). A script
/// follows the pointer this way without asking the engine for it every frame, so idle frames cost nothing.</summary>
public sealed class LuaPointerForwarder : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string PointerDown = "OnPointerDown";
    public const string PointerDrag = "OnPointerDrag";
    public const string PointerUp = "OnPointerUp";
    public const string ScreenSize = "OnScreenSize";

    private int m_Width = -1, m_Height = -1;

    public void OnPointerDown(PointerEventData eventData) => Forward(PointerDown, (double)eventData.position.X, (double)eventData.position.Y);

    public void OnDrag(PointerEventData eventData) => Forward(PointerDrag, (double)eventData.position.X, (double)eventData.position.Y);

    public void OnPointerUp(PointerEventData eventData) => Forward(PointerUp, (double)eventData.position.X, (double)eventData.position.Y);

    // The drag's start and end come with the press and the release.
    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData) { }

    protected override void Update()
    {
        int width = Screen.width, height = Screen.height;
        if (width == m_Width && height == m_Height)
            return;
        // Only once bound, so the first notice is not lost to a class that does not exist yet.
        if (!Forward(ScreenSize, (long)width, (long)height))
            return;
        m_Width = width;
        m_Height = height;
    }

    // One failing function is logged; the pointer and the frame go on.
    private bool Forward(string name, object a, object b)
    {
        LuaTable? env = GetComponent<LuaBehaviour>().OrNull()?.lua;
        if (env == null)
            return false;
        try
        {
            using var function = env[name] as LuaFunction;
            if (function != null)
                LuaCalls.Call(function, a, b);
        }
        catch (Exception e)
        {
            Debug.LogException(e);
        }
        return true;
    }
}
