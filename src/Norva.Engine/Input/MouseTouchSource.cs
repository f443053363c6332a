using System.Numerics;

namespace Norva.Engine;

/// <summary>Touches from a mouse's edge events: the left button is finger 0; Left Ctrl held at the press adds
/// finger 1, mirrored about the press point (a pinch with one hand). Buttons 1 and 2 and the wheel (0.1 a notch)
/// go into the same frame.</summary>
/// <remarks>
/// Edges are queued as they arrive, so a press and a release between two frames are both seen: the
/// touch begins in one frame and ends in the next. A touch changes phase at most once a frame.
/// </remarks>
public sealed class MouseTouchSource : ITouchSource
{
    private enum Kind { Press, Release }

    // Moves are folded into the pointer position; only presses and releases wait in the queue.
    private const int MaxQueued = 32;

    private readonly Queue<(Kind Kind, Vector2 At, bool Mirror)> m_Edges = new(MaxQueued);
    private Vector2 m_Pointer;
    private bool m_Down, m_Mirror;
    private Vector2 m_PressPoint, m_Last;
    private readonly bool[] m_ButtonDown = new bool[3], m_ButtonPressed = new bool[3], m_ButtonReleased = new bool[3];
    private Vector2 m_Scroll;

    /// <summary>What one notch of the wheel scrolls.</summary>
    public const float NotchScroll = 0.1f;

    /// <summary>Button 1 (right) or 2 (middle) went down; a press and release before the next frame show both edges.</summary>
    public void PressButton(int button)
    {
        if (button is not (1 or 2) || m_ButtonDown[button]) return;
        m_ButtonDown[button] = m_ButtonPressed[button] = true;
    }

    public void ReleaseButton(int button)
    {
        if (button is not (1 or 2) || !m_ButtonDown[button]) return;
        m_ButtonDown[button] = false;
        m_ButtonReleased[button] = true;
    }

    /// <summary>The wheel turned by <paramref name="notches"/> (fractions for smooth wheels).</summary>
    public void Wheel(Vector2 notches) => Scroll(notches * NotchScroll);

    /// <summary>Scrolls by <paramref name="delta"/> as read (0.1 a notch).</summary>
    public void Scroll(Vector2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y)) m_Scroll += delta;
    }

    /// <summary>The left button went down at <paramref name="at"/>; <paramref name="mirror"/>: Left Ctrl was held.</summary>
    public void Press(Vector2 at, bool mirror) => Enqueue(Kind.Press, at, mirror);

    public void Release(Vector2 at) => Enqueue(Kind.Release, at, false);

    /// <summary>The pointer moved (pressed or not).</summary>
    public void Move(Vector2 to)
    {
        if (float.IsFinite(to.X) && float.IsFinite(to.Y)) m_Pointer = to;
    }

    private void Enqueue(Kind kind, Vector2 at, bool mirror)
    {
        if (!float.IsFinite(at.X) || !float.IsFinite(at.Y)) return;
        // A flood of clicks between two frames keeps its latest edges.
        while (m_Edges.Count >= MaxQueued) m_Edges.Dequeue();
        m_Edges.Enqueue((kind, at, mirror));
        if (m_Edges.Count == 1 || kind == Kind.Release) m_Pointer = at;
    }

    public void Fill(TouchFrame frame, double time)
    {
        frame.Clear();
        FillButtons(frame);
        if (!m_Down)
        {
            // A stray release (its press was dropped) is skipped.
            while (m_Edges.Count > 0 && m_Edges.Peek().Kind == Kind.Release) m_Edges.Dequeue();
            if (m_Edges.Count > 0)
            {
                var (_, pressAt, mirror) = m_Edges.Dequeue();
                m_Down = true;
                m_Mirror = mirror;
                m_PressPoint = m_Last = pressAt;
                Emit(frame, TouchPhase.Began, pressAt, Vector2.Zero, time);
                // The pointer may have moved on since; that move shows next frame.
                frame.PointerPosition = pressAt;
                return;
            }
            frame.PointerPosition = m_Pointer;
            return;
        }

        TouchPhase phase;
        Vector2 at;
        if (m_Edges.Count > 0)
        {
            // A press queued while down means its release was dropped: end here, begin again next frame.
            at = m_Edges.Peek().Kind == Kind.Release ? m_Edges.Dequeue().At : m_Last;
            phase = TouchPhase.Ended;
            m_Down = false;
        }
        else
        {
            at = m_Pointer;
            phase = at == m_Last ? TouchPhase.Stationary : TouchPhase.Moved;
        }
        Emit(frame, phase, at, at - m_Last, time);
        m_Last = at;
        frame.PointerPosition = at;
    }

    private void FillButtons(TouchFrame frame)
    {
        for (int b = 1; b < 3; b++)
        {
            frame.SetButton(b, m_ButtonDown[b], m_ButtonPressed[b], m_ButtonReleased[b]);
            m_ButtonPressed[b] = m_ButtonReleased[b] = false;
        }
        frame.Scroll = m_Scroll;
        m_Scroll = Vector2.Zero;
    }

    private void Emit(TouchFrame frame, TouchPhase phase, Vector2 at, Vector2 delta, double time)
    {
        frame.Add(new Touch(0, phase, at, delta, time));
        if (m_Mirror)
            frame.Add(new Touch(1, phase, 2 * m_PressPoint - at, -delta, time));
    }
}
