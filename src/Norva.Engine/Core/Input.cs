using System.Numerics;
using System.Text;

namespace Norva.Engine;

/// <summary>Keys the game reads. Values follow the desktop key codes the window reports.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32, Apostrophe = 39, Comma = 44, Minus = 45,
    Period = 46, Slash = 47,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow = 274, RightArrow = 275, LeftArrow = 276, Insert = 277, Home = 278, End = 279,
    PageUp = 280, PageDown = 281,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    RightShift = 303, LeftShift = 304, RightControl = 305, LeftControl = 306, RightAlt = 307, LeftAlt = 308,
}

/// <summary>What one frame of input looks like; the backend (or a test) fills it before the frame runs.</summary>
public sealed class InputState
{
    public readonly HashSet<KeyCode> Held = new();
    public readonly HashSet<KeyCode> Pressed = new();
    public readonly HashSet<KeyCode> Released = new();
    public readonly bool[] MouseHeld = new bool[3];
    public readonly bool[] MousePressed = new bool[3];
    public readonly bool[] MouseReleased = new bool[3];
    /// <summary>Pointer position in pixels, origin at the bottom left.</summary>
    public Vector2 MousePosition;
    public Vector2 ScrollDelta;
    public readonly StringBuilder Typed = new();

    /// <summary>Clears the one-frame edges at the end of a frame (presses, releases, wheel, typed text); held state stays.</summary>
    public void ClearEdges()
    {
        Pressed.Clear();
        Released.Clear();
        Array.Clear(MousePressed);
        Array.Clear(MouseReleased);
        ScrollDelta = Vector2.Zero;
        Typed.Clear();
    }

    public void PressKey(KeyCode key)
    {
        if (Held.Add(key)) Pressed.Add(key);
    }

    public void ReleaseKey(KeyCode key)
    {
        if (Held.Remove(key)) Released.Add(key);
    }

    public void PressMouse(int button)
    {
        if (!MouseHeld[button]) MousePressed[button] = true;
        MouseHeld[button] = true;
    }

    public void ReleaseMouse(int button)
    {
        if (MouseHeld[button]) MouseReleased[button] = true;
        MouseHeld[button] = false;
    }
}

/// <summary>Keyboard and mouse; the mouse is the pointer (finger 1).</summary>
public static class Input
{
    internal static InputState s_State = new();

    /// <summary>The state the coming frames read; headless tests write into it.</summary>
    public static InputState State => s_State;

    internal static void Reset() => s_State = new InputState();

    public static bool GetKey(KeyCode key) => s_State.Held.Contains(key);
    public static bool GetKeyDown(KeyCode key) => s_State.Pressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => s_State.Released.Contains(key);
    public static bool anyKeyDown => s_State.Pressed.Count > 0 || s_State.MousePressed.Any(p => p);

    public static bool GetMouseButton(int button) => Valid(button) && s_State.MouseHeld[button];
    public static bool GetMouseButtonDown(int button) => Valid(button) && s_State.MousePressed[button];
    public static bool GetMouseButtonUp(int button) => Valid(button) && s_State.MouseReleased[button];

    public static Vector3 mousePosition => new(s_State.MousePosition, 0);
    public static Vector2 mouseScrollDelta => s_State.ScrollDelta;
    public static string inputString => s_State.Typed.ToString();

    private static bool Valid(int button) => button is >= 0 and < 3;
}
