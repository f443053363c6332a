using System.Numerics;

namespace Norva.Engine;

/// <summary>Keyboard, touches and the mouse. All pointer input comes from the touch source: the left button is
/// finger 0 of the touches; buttons 1 and 2 and the wheel ride along in the same frame.</summary>
public static class Input
{
    internal static InputState s_State = new();
    internal static readonly TouchFrame s_Touches = new();

    /// <summary>The keys and mouse the coming frames read; headless tests write into it.</summary>
    public static InputState State => s_State;

    /// <summary>This frame's touches.</summary>
    public static TouchFrame Touches => s_Touches;

    internal static void Reset()
    {
        s_State = new InputState();
        s_Touches.Clear();
        s_Touches.PointerPosition = Vector2.Zero;
        s_Touches.SetButton(1, false, false, false);
        s_Touches.SetButton(2, false, false, false);
    }

    public static bool GetKey(KeyCode key) => s_State.Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_State.Pressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_State.Released.Contains(key);
    public static bool anyKeyDown => s_State.Pressed.Count > 0 || GetMouseButtonDown(0) || s_Touches.ButtonPressed(1) || s_Touches.ButtonPressed(2);

    public static int touchCount => s_Touches.Count;
    public static Touch GetTouch(int index) => s_Touches[index];

    public static bool GetMouseButton(int button) => button == 0 ? Finger0(out Touch t) && !t.IsOver : s_Touches.ButtonHeld(button);
    public static bool GetMouseButtonDown(int button) => button == 0 ? Finger0(out Touch t) && t.phase == TouchPhase.Began : s_Touches.ButtonPressed(button);
    public static bool GetMouseButtonUp(int button) => button == 0 ? Finger0(out Touch t) && t.IsOver : s_Touches.ButtonReleased(button);

    public static Vector3 mousePosition => new(s_Touches.PointerPosition, 0);
    public static Vector2 mouseScrollDelta => s_Touches.Scroll;
    public static string inputString => s_State.Typed.ToString();

    private static bool Finger0(out Touch touch)
    {
        int i = s_Touches.IndexOf(0);
        touch = i >= 0 ? s_Touches[i] : default;
        return i >= 0;
    }
}
