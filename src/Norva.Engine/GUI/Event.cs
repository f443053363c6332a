using Norva.Engine.UI;
using System.Numerics;

namespace Norva.Engine;

/// <summary>The event of the current GUI pass. Positions are GUI units (y down) under the current <see cref="GUI.matrix"/>.</summary>
public sealed class Event
{
    internal Vector2 m_ScreenPosition, m_ScreenDelta;

    /// <summary>The event being handled; null outside a GUI pass.</summary>
    public static Event? current => ImmediateGUI.Current?.CurrentEvent;

    public EventType type { get; set; }

    /// <summary>The pointer in GUI units of the current matrix.</summary>
    public Vector2 mousePosition => ImmediateGUI.ToGUI(m_ScreenPosition);

    /// <summary>The pointer's move in GUI units of the current matrix.</summary>
    public Vector2 delta => ImmediateGUI.ToGUIDelta(m_ScreenDelta);

    /// <summary>Marks the event as taken, so no later control acts on it.</summary>
    public void Use()
    {
        if (type is not (EventType.Layout or EventType.Repaint)) type = EventType.Used;
    }
}
