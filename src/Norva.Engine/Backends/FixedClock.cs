namespace Norva.Engine;

/// <summary>Every frame lasts <see cref="Delta"/> seconds; real time is the sum of the frames.</summary>
public sealed class FixedClock : IFrameClock
{
    private float m_Delta;

    public FixedClock(float delta) => Delta = delta;

    /// <summary>The length of every frame; a test may change it between frames.</summary>
    public float Delta
    {
        get => m_Delta;
        set => m_Delta = value >= 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "A frame length is 0 or more seconds.");
    }

    public double Realtime { get; private set; }

    public float NextFrameDelta()
    {
        Realtime += m_Delta;
        return m_Delta;
    }
}
