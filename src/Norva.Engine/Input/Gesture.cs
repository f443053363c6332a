using System.Numerics;

namespace Norva.Engine;

/// <summary>One gesture event: screen pixels with y up; for two fingers the position is their midpoint.</summary>
/// <remarks>Every event gets a record of its own, except that a finger resting still is reported each frame
/// with the record of its last change, its action time brought up to date (so a still finger costs nothing), and
/// that handlers subscribed borrowing may be handed one record refilled (<see cref="GestureDetector.SubscribeBorrowing"/>;
/// what they keep comes from <see cref="GestureDetector.Keep"/>).</remarks>
public sealed class Gesture
{
    public GestureType type { get; internal set; }
    public int touchCount { get; internal set; }
    /// <summary>The finger (its id) of a one-finger event; -1 for two.</summary>
    public int fingerIndex { get; internal set; }
    public Vector2 position { get; internal set; }
    /// <summary>How far the position moved since the last frame.</summary>
    public Vector2 deltaPosition { get; internal set; }
    public Vector2 startPosition { get; internal set; }
    /// <summary>Seconds since the touch landed (0 on landing).</summary>
    public float actionTime { get; internal set; }
    /// <summary>The scene object under the landing point, through the detector's camera.</summary>
    public GameObject? pickedObject { get; internal set; }
    /// <summary>The topmost UI raycast target under the position this frame.</summary>
    public GameObject? pickedUIElement { get; internal set; }
    /// <summary>Distance between the two fingers in pixels (0 for one).</summary>
    public float twoFingerDistance { get; internal set; }
    /// <summary>Change of the two-finger distance since the last pinch event.</summary>
    public float deltaPinch { get; internal set; }

    public bool isOverGui => pickedUIElement != null;

    internal Gesture CopyAs(GestureType kind)
    {
        var g = (Gesture)MemberwiseClone();
        g.type = kind;
        return g;
    }

    // Every value of the other record, as the given kind, into this one.
    internal Gesture Fill(Gesture from, GestureType kind)
    {
        type = kind;
        touchCount = from.touchCount;
        fingerIndex = from.fingerIndex;
        position = from.position;
        deltaPosition = from.deltaPosition;
        startPosition = from.startPosition;
        actionTime = from.actionTime;
        pickedObject = from.pickedObject;
        pickedUIElement = from.pickedUIElement;
        twoFingerDistance = from.twoFingerDistance;
        deltaPinch = from.deltaPinch;
        return this;
    }

    public override string ToString()
        => FormattableString.Invariant($"{type} n={touchCount} at=({position.X:0.##},{position.Y:0.##}) d=({deltaPosition.X:0.##},{deltaPosition.Y:0.##}) t={actionTime:0.###}");
}
