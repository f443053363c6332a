using System.Numerics;

namespace Norva.Engine;

/// <summary>The touches of one frame, in finger order, where the pointer hovers, the mouse's other buttons
/// (1 and 2; button 0 is finger 0) and the wheel.</summary>
public sealed class TouchFrame
{
    // A handful of fingers at most; the cap keeps a broken source from growing this without end.
    public const int MaxTouches = 10;

    private readonly Touch[] m_Touches = new Touch[MaxTouches];

    public int Count { get; private set; }

    /// <summary>The pointer's position even with no finger down (a mouse hovering).</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>The wheel this frame, 0.1 a notch.</summary>
    public Vector2 Scroll { get; set; }

    private readonly bool[] m_Held = new bool[3], m_Pressed = new bool[3], m_Released = new bool[3];

    public bool ButtonHeld(int button) => Valid(button) && m_Held[button];
    public bool ButtonPressed(int button) => Valid(button) && m_Pressed[button];
    public bool ButtonReleased(int button) => Valid(button) && m_Released[button];

    /// <summary>Button 1 or 2 this frame: held at its end, and which edges it had (both: a click within the frame).</summary>
    public void SetButton(int button, bool held, bool pressed, bool released)
    {
        if (button is not (1 or 2)) throw new ArgumentOutOfRangeException(nameof(button), "Buttons 1 and 2; button 0 is finger 0.");
        m_Held[button] = held;
        m_Pressed[button] = pressed;
        m_Released[button] = released;
    }

    private static bool Valid(int button) => button is 1 or 2;

    public Touch this[int index] => (uint)index < (uint)Count ? m_Touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Adds a touch; false (and nothing kept) when the frame is full or the finger is already in it.</summary>
    public bool Add(in Touch touch)
    {
        if (Count == MaxTouches || IndexOf(touch.fingerId) >= 0) return false;
        m_Touches[Count++] = touch;
        return true;
    }

    public int IndexOf(int fingerId)
    {
        for (int i = 0; i < Count; i++)
            if (m_Touches[i].fingerId == fingerId) return i;
        return -1;
    }

    /// <summary>Empties the touches and this frame's edges and wheel; held buttons stay held.</summary>
    public void Clear()
    {
        Count = 0;
        Scroll = Vector2.Zero;
        Array.Clear(m_Pressed);
        Array.Clear(m_Released);
    }
}
