using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Norva.Engine;

/// <summary>Keys, typed characters, the wheel and the mouse of the window, gathered after every event pump
/// (the window pumps several times a frame while it waits), so quick presses between two frames are kept.</summary>
/// <remarks>Keys come from the library's key-press queue as well as its state, so a press and release within one
/// pump is still a tap; mouse buttons and the wheel come event by event from <see cref="GlfwEvents"/>.</remarks>
internal sealed class RaylibInput : IKeyboardInput, ITouchSource
{
    // Scripts and the framework see the engine's key numbers (Escape is 27); the window library has its own.
    private static readonly (KeyCode Key, KeyboardKey Window)[] s_Keys = KeyTable();
    // A window key's first place in the table.
    private static readonly Dictionary<int, int> s_KeyIndex = KeyIndex();

    private readonly MouseTouchSource m_Mouse = new();
    private readonly bool[] m_KeyPressed = new bool[s_Keys.Length], m_KeyReleased = new bool[s_Keys.Length];
    private readonly bool[] m_PressedThisPump = new bool[s_Keys.Length];
    private readonly StringBuilder m_Typed = new();
    private bool m_LeftDown;

    /// <summary>Hooks the window's button and wheel events; false when only the per-pump state can be read.</summary>
    public bool HookEvents() => GlfwEvents.Install();

    /// <summary>Reads what the last event pump brought; called after each pump.</summary>
    public void Sample()
    {
        Array.Clear(m_PressedThisPump);
        for (int key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
            if (s_KeyIndex.TryGetValue(key, out int i)) m_PressedThisPump[i] = true;
        for (int i = 0; i < s_Keys.Length; i++)
        {
            KeyboardKey key = s_Keys[i].Window;
            bool pressed = m_PressedThisPump[i] || Raylib.IsKeyPressed(key);
            if (pressed) m_KeyPressed[i] = true;
            // Pressed in this pump and already up again: released in it too.
            if (Raylib.IsKeyReleased(key) || pressed && !Raylib.IsKeyDown(key)) m_KeyReleased[i] = true;
        }
        if (m_Typed.Length < 1024)
            for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
                if (Rune.IsValid(ch)) m_Typed.Append(char.ConvertFromUtf32(ch));

        int height = Raylib.GetScreenHeight();
        Vector2 raw = Raylib.GetMousePosition();
        var at = new Vector2(raw.X, height - raw.Y);
        bool mirror = Raylib.IsKeyDown(KeyboardKey.LeftControl);
        if (GlfwEvents.Installed)
        {
            while (GlfwEvents.TryTake(out GlfwEvents.ButtonEdge edge))
            {
                var edgeAt = new Vector2(edge.X, height - edge.Y);
                if (edge.Button == 0)
                {
                    if (edge.Pressed) m_Mouse.Press(edgeAt, mirror);
                    else m_Mouse.Release(edgeAt);
                }
                else if (edge.Pressed) m_Mouse.PressButton(edge.Button);
                else m_Mouse.ReleaseButton(edge.Button);
            }
            m_Mouse.Wheel(GlfwEvents.TakeWheel());
        }
        else
        {
            // Only the state at the end of the pump: both edges in one pump are lost here.
            bool pressed = Raylib.IsMouseButtonPressed(MouseButton.Left), released = Raylib.IsMouseButtonReleased(MouseButton.Left);
            if (released && m_LeftDown) { m_Mouse.Release(at); m_LeftDown = false; }
            if (pressed && !m_LeftDown) { m_Mouse.Press(at, mirror); m_LeftDown = true; }
            if (m_LeftDown && !Raylib.IsMouseButtonDown(MouseButton.Left) && !pressed) { m_Mouse.Release(at); m_LeftDown = false; }
            for (int b = 1; b < 3; b++)
            {
                if (Raylib.IsMouseButtonPressed((MouseButton)b)) m_Mouse.PressButton(b);
                if (Raylib.IsMouseButtonReleased((MouseButton)b)) m_Mouse.ReleaseButton(b);
            }
            m_Mouse.Wheel(new Vector2(0, Raylib.GetMouseWheelMove()));
        }
        m_Mouse.Move(at);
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
    }

    public void Fill(TouchFrame frame, double time) => m_Mouse.Fill(frame, time);

    /// <summary>The levels a key takes this frame, in order. Both edges in one frame are a tap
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

    // Plain loops: the query operators over these tuples are compiled at run time, just before the window opens.
    private static (KeyCode, KeyboardKey)[] KeyTable()
    {
        var keys = new List<(KeyCode, KeyboardKey)>();
        foreach (KeyCode key in Enum.GetValues<KeyCode>())
            if (key != KeyCode.None) keys.Add((key, WindowKey(key)));
        return keys.ToArray();
    }

    private static Dictionary<int, int> KeyIndex()
    {
        var index = new Dictionary<int, int>();
        for (int i = 0; i < s_Keys.Length; i++)
            index.TryAdd((int)s_Keys[i].Window, i);
        return index;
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
