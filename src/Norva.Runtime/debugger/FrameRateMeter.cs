namespace Norva.Runtime;

/// <summary>Frames per second over intervals of unscaled time, with a running average.</summary>
public sealed class FrameRateMeter
{
    private float m_UpdateInterval;
    private int m_Frames;
    private float m_Accumulator;
    // Starts at 0, so the first frame is measured at once.
    private float m_TimeLeft;

    /// <summary>An interval of 0 or less leaves the meter at 0 until a valid one is set.</summary>
    public FrameRateMeter(float updateInterval)
    {
        if (updateInterval > 0f)
            m_UpdateInterval = updateInterval;
    }

    /// <summary>Seconds per measurement; setting a value above 0 restarts the running interval.</summary>
    public float UpdateInterval
    {
        get => m_UpdateInterval;
        set
        {
            if (value <= 0f)
                return;
            m_Frames = 0;
            m_Accumulator = 0f;
            m_TimeLeft = 0f;
            CurrentFps = 0f;
            m_UpdateInterval = value;
        }
    }

    public float CurrentFps { get; private set; }

    public float AverageFps { get; private set; }

    public float CurrentMsPerFrame { get; private set; }

    public float AverageMsPerFrame { get; private set; }

    /// <summary>One frame; only the unscaled duration counts, so a paused game still measures.</summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        m_Frames++;
        m_Accumulator += realElapseSeconds;
        m_TimeLeft -= realElapseSeconds;
        if (m_TimeLeft > 0f)
            return;
        if (m_Accumulator > 0f)
        {
            CurrentFps = m_Frames / m_Accumulator;
            CurrentMsPerFrame = m_Accumulator / m_Frames * 1000f;
        }
        else
        {
            CurrentFps = 0f;
            CurrentMsPerFrame = 0f;
        }
        AverageFps = (AverageFps + CurrentFps) * 0.5f;
        AverageMsPerFrame = (AverageMsPerFrame + CurrentMsPerFrame) * 0.5f;
        m_Frames = 0;
        m_Accumulator = 0f;
        // An overshoot shortens the next interval rather than drifting.
        m_TimeLeft += m_UpdateInterval;
    }
}
