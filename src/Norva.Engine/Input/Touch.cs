using System.Numerics;

namespace Norva.Engine;

/// <summary>One finger in one frame: pixels with the origin at the bottom left, the move since the last frame, the time of the change.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position, Vector2 deltaPosition, double time)
{
    /// <summary>The finger has lifted or was taken away this frame.</summary>
    public bool IsOver => phase is TouchPhase.Ended or TouchPhase.Canceled;
}
