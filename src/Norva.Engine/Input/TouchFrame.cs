using System.Numerics;

namespace Norva.Engine;

/// <summary>The touches of one frame, in finger order, and where the pointer hovers.</summary>
public sealed class TouchFrame
{
    // A handful of fingers at most; the cap keeps a broken source from growing this without end.
    public const int MaxTouches = 10;

    private readonly Touch[] m_Touches = new Touch[MaxTouches];

    public int Count { get; private set; }

    /// <summary>The pointer's position even with no finger down (a mouse hovering).</summary>
    public Vector2 PointerPosition { get; set; }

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

    public void Clear() => Count = 0;
}
