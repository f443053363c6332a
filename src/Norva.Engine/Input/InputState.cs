using System.Numerics;
using System.Text;

namespace Norva.Engine;

/// <summary>One frame of keys and typed text (the keyboard part fills them at the start of the frame) and of a mouse;
/// a headless test writes it, and its mouse (buttons, position, wheel) reaches the frame's touches through
/// <see cref="StateMouseTouchSource"/>.</summary>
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
