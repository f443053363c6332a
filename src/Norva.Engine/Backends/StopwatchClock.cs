using System.Diagnostics;

namespace Norva.Engine;

/// <summary>Frames last as long as they really took; a stall of a second or more counts as one normal frame.</summary>
public sealed class StopwatchClock : IFrameClock
{
    private readonly Stopwatch m_Watch = Stopwatch.StartNew();
    private double m_Last = double.NaN;

    public double Realtime => m_Watch.Elapsed.TotalSeconds;

    public float NextFrameDelta()
    {
        double now = Realtime;
        double dt = double.IsNaN(m_Last) ? 1.0 / 60.0 : now - m_Last;
        m_Last = now;
        return dt > 0 && dt < 1 ? (float)dt : 1f / 60f;
    }
}
