namespace Norva.Engine;

/// <summary>The headless default: the mouse written into <see cref="Input.State"/> (button 0, position, Left Ctrl)
/// becomes touches, as the window's mouse does.</summary>
public sealed class StateMouseTouchSource : ITouchSource
{
    private readonly MouseTouchSource m_Mouse = new();

    public void Fill(TouchFrame frame, double time)
    {
        InputState state = Input.State;
        m_Mouse.Move(state.MousePosition);
        if (state.MousePressed[0]) m_Mouse.Press(state.MousePosition, state.Held.Contains(KeyCode.LeftControl));
        if (state.MouseReleased[0]) m_Mouse.Release(state.MousePosition);
        m_Mouse.Fill(frame, time);
    }
}
