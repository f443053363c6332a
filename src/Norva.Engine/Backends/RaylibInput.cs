using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Norva.Engine;

/// <summary>Keys, typed characters, the wheel and the mouse of the window, gathered after every event pump
/// (the window pumps several times a frame while it waits), so quick presses between two frames are kept.</summary>
internal sealed class RaylibInput : IKeyboardInput, ITouchSource
{
    // Scripts and the framework see the engine's key numbers (Escape is 27); the window library has its own.
    private static readonly (KeyCode Key, KeyboardKey Window)[] s_Keys = Enum.GetValues<KeyCode>()
        .Where(k => k != KeyCode.None).Select(k => (k, WindowKey(k))).ToArray();

    private readonly MouseTouchSource m_Mouse = new();
    private readonly bool[] m_KeyPressed = new bool[s_Keys.Length], m_KeyReleased = new bool[s_Keys.Length];
    private readonly bool[] m_ButtonPressed = new bool[3], m_ButtonReleased = new bool[3];
    private readonly StringBuilder m_Typed = new();
    private float m_Wheel;
    private bool m_LeftDown;

    /// <summary>Reads what the last event pump brought; called after each pump.</summary>
    public void Sample()
    {
        for (int i = 0; i < s_Keys.Length; i++)
        {
            KeyboardKey key = s_Keys[i].Window;
            if (Raylib.IsKeyPressed(key)) m_KeyPressed[i] = true;
            if (Raylib.IsKeyReleased(key)) m_KeyReleased[i] = true;
        }
        if (m_Typed.Length < 1024)
            for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
                if (Rune.IsValid(ch)) m_Typed.Append(char.ConvertFromUtf32(ch));
        m_Wheel += Raylib.GetMouseWheelMove();

        Vector2 raw = Raylib.GetMousePosition();
        var at = new Vector2(raw.X, Raylib.GetScreenHeight() - raw.Y);
        // Pressed and released are edges of this pump; both in one pump means a click too quick to split.
        bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
        if (released && m_LeftDown) { m_Mouse.Release(at); m_LeftDown = false; }
        if (pressed && !m_LeftDown) { m_Mouse.Press(at, Raylib.IsKeyDown(KeyboardKey.LeftControl)); m_LeftDown = true; }
        if (m_LeftDown && !Raylib.IsMouseButtonDown(MouseButton.Left) && !pressed) { m_Mouse.Release(at); m_LeftDown = false; }
        m_Mouse.Move(at);
        for (int b = 1; b < 3; b++)
        {
            if (Raylib.IsMouseButtonPressed((MouseButton)b)) m_ButtonPressed[b] = true;
            if (Raylib.IsMouseButtonReleased((MouseButton)b)) m_ButtonReleased[b] = true;
        }
    }

    public void Read(InputState state)
    {
        for (int i = 0; i < s_Keys.Length; i++)
        {
            KeyCode key = s_Keys[i].Key;
            bool twice = Levels(m_KeyPressed[i], m_KeyReleased[i], Raylib.IsKeyDown(s_Keys[i].Window), out bool first, out bool last);
            if (twice) SetKey(state, key, first);
            SetKey(state, key, last);
            m_KeyPressed[i] = m_KeyReleased[i] = false;
        }
        state.Typed.Append(m_Typed);
        m_Typed.Clear();
        state.ScrollDelta = new Vector2(0, m_Wheel * 0.1f);
        m_Wheel = 0;
        for (int b = 1; b < 3; b++)
        {
            bool twice = Levels(m_ButtonPressed[b], m_ButtonReleased[b], Raylib.IsMouseButtonDown((MouseButton)b), out bool first, out bool last);
            if (twice) SetButton(state, b, first);
            SetButton(state, b, last);
            m_ButtonPressed[b] = m_ButtonReleased[b] = false;
        }
    }

    public void Fill(TouchFrame frame, double time) => m_Mouse.Fill(frame, time);

    /// <summary>The levels a key or button takes this frame, in order. Both edges in one frame are a tap
    /// (down, then up) or a re-press (up, then down): two levels; otherwise just the current one.</summary>
    private static bool Levels(bool pressed, bool released, bool down, out bool first, out bool last)
    {
        last = down;
        first = !down;
        return pressed && released;
    }

    private static void SetKey(InputState state, KeyCode key, bool down)
    {
        if (down) state.PressKey(key);
        else state.ReleaseKey(key);
    }

    private static void SetButton(InputState state, int button, bool down)
    {
        if (down) state.PressMouse(button);
        else state.ReleaseMouse(button);
    }

    private static KeyboardKey WindowKey(KeyCode key) => key switch
    {
        KeyCode.Backspace => KeyboardKey.Backspace,
        KeyCode.Tab => KeyboardKey.Tab,
        KeyCode.Return => KeyboardKey.Enter,
        KeyCode.Escape => KeyboardKey.Escape,
        KeyCode.Delete => KeyboardKey.Delete,
        >= KeyCode.A and <= KeyCode.Z => KeyboardKey.A + (key - KeyCode.A),
        KeyCode.UpArrow => KeyboardKey.Up,
        KeyCode.DownArrow => KeyboardKey.Down,
        KeyCode.RightArrow => KeyboardKey.Right,
        KeyCode.LeftArrow => KeyboardKey.Left,
        KeyCode.Insert => KeyboardKey.Insert,
        KeyCode.Home => KeyboardKey.Home,
        KeyCode.End => KeyboardKey.End,
        KeyCode.PageUp => KeyboardKey.PageUp,
        KeyCode.PageDown => KeyboardKey.PageDown,
        >= KeyCode.F1 and <= KeyCode.F12 => KeyboardKey.F1 + (key - KeyCode.F1),
        KeyCode.RightShift => KeyboardKey.RightShift,
        KeyCode.LeftShift => KeyboardKey.LeftShift,
        KeyCode.RightControl => KeyboardKey.RightControl,
        KeyCode.LeftControl => KeyboardKey.LeftControl,
        KeyCode.RightAlt => KeyboardKey.RightAlt,
        KeyCode.LeftAlt => KeyboardKey.LeftAlt,
        // Printable keys share their character code.
        _ => (KeyboardKey)(int)key,
    };
}
