using System.Numerics;

namespace Norva.Engine;

/// <summary>Touches a test scripts: each call is a change seen in a coming frame, one change per finger per frame,
/// in the order made; a finger with nothing new is stationary. Buttons 1 and 2 and the wheel come from
/// <see cref="Input.State"/>.</summary>
public sealed class ScriptedTouchSource : ITouchSource
{
    private enum Change { Begin, Move, End, Cancel }

    private readonly List<(int Id, Change Change, Vector2 At)> m_Queued = new();
    private readonly List<(int Id, Vector2 At)> m_Down = new();
    private readonly HashSet<int> m_DownAfterQueue = new();
    private readonly HashSet<int> m_Changed = new();
    private Vector2 m_Pointer;

    public ScriptedTouchSource Begin(int fingerId, Vector2 at) => Queue(fingerId, Change.Begin, at);
    public ScriptedTouchSource MoveTo(int fingerId, Vector2 to) => Queue(fingerId, Change.Move, to);
    public ScriptedTouchSource End(int fingerId) => Queue(fingerId, Change.End, default);
    public ScriptedTouchSource Cancel(int fingerId) => Queue(fingerId, Change.Cancel, default);

    /// <summary>Fingers down as of the last frame.</summary>
    public int DownCount => m_Down.Count;

    private ScriptedTouchSource Queue(int id, Change change, Vector2 at)
    {
        if (id < 0) throw new ArgumentOutOfRangeException(nameof(id), "Finger ids are 0 or more.");
        if (change == Change.Begin ? !m_DownAfterQueue.Add(id) : !m_DownAfterQueue.Contains(id))
            throw new InvalidOperationException(change == Change.Begin ? $"Finger {id} is already down." : $"Finger {id} is not down.");
        if (change is Change.End or Change.Cancel) m_DownAfterQueue.Remove(id);
        m_Queued.Add((id, change, at));
        return this;
    }

    public void Fill(TouchFrame frame, double time)
    {
        frame.Clear();
        HashSet<int> changed = m_Changed;
        changed.Clear();
        for (int i = 0; i < m_Queued.Count; i++)
        {
            var (id, change, at) = m_Queued[i];
            if (!changed.Add(id)) continue;
            m_Queued.RemoveAt(i--);
            int down = m_Down.FindIndex(d => d.Id == id);
            if (change == Change.Begin)
            {
                m_Down.Add((id, at));
                frame.Add(new Touch(id, TouchPhase.Began, at, Vector2.Zero, time));
                m_Pointer = at;
                continue;
            }
            Vector2 last = m_Down[down].At;
            Vector2 to = change == Change.Move ? at : last;
            TouchPhase phase = change switch { Change.Move => TouchPhase.Moved, Change.End => TouchPhase.Ended, _ => TouchPhase.Canceled };
            frame.Add(new Touch(id, phase, to, to - last, time));
            m_Pointer = to;
            if (change == Change.Move) m_Down[down] = (id, to);
            else m_Down.RemoveAt(down);
        }
        foreach (var (id, at) in m_Down)
            if (!changed.Contains(id))
                frame.Add(new Touch(id, TouchPhase.Stationary, at, Vector2.Zero, time));
        frame.PointerPosition = m_Pointer;
        // The mouse's other buttons and the wheel are what the test wrote into the input state.
        InputState state = Input.State;
        for (int b = 1; b < 3; b++)
            frame.SetButton(b, state.MouseHeld[b], state.MousePressed[b], state.MouseReleased[b]);
        frame.Scroll = state.ScrollDelta;
    }
}
