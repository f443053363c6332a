using System.Diagnostics;
using Norva.Engine;

namespace Norva.Game;

/// <summary>Headless frames run as fast as they can, far ahead of real time. While a web request is
/// out they keep the window's pace instead, so waiting on the network (the start-up version check)
/// takes as many frames as it does in the window.</summary>
internal sealed class HeadlessPacing(float frameSeconds)
{
    private readonly long m_FrameTicks = (long)(frameSeconds * Stopwatch.Frequency);
    private long m_Last = Stopwatch.GetTimestamp();

    public void Wait()
    {
        long now = Stopwatch.GetTimestamp();
        if (WebRequest.inFlightCount > 0)
        {
            long due = m_Last + m_FrameTicks;
            if (due > now)
            {
                Thread.Sleep(TimeSpan.FromSeconds((double)(due - now) / Stopwatch.Frequency));
                now = Stopwatch.GetTimestamp();
            }
        }
        m_Last = now;
    }
}
