namespace Norva.Engine;

/// <summary>The headless default: the mouse written into <see cref="Input.State"/> (buttons, position, Left Ctrl,
/// wheel) becomes the frame's pointer input, as the window's mouse does.</summary>
public sealed class StateMouseTouchSource : ITouchSource
{
    private readonly MouseTouchSource m_Mouse = new();

    public void Fill(TouchFrame frame, double time)
    {
        InputState state = Input.State;
        m_Mouse.Move(state.MousePosition);
        if (state.MousePressed[0]) m_Mouse.Press(state.MousePosition, state.Held.Contains(KeyCode.LeftControl));
        if (state.MouseReleased[0]) m_Mouse.Release(state.MousePosition);
        for (int b = 1; b < 3; b++)
        {
            if (state.MousePressed[b]) m_Mouse.PressButton(b);
            if (state.MouseReleased[b]) m_Mouse.ReleaseButton(b);
        }
        m_Mouse.Scroll(state.ScrollDelta);
        m_Mouse.Fill(frame, time);
    }
}
