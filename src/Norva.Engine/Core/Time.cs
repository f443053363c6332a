/*
 * Holds the clocks that the rest of the engine reads. World calls Advance once at the start of
 * each frame, before input is read, and Reset when a new engine is created. During fixed steps
 * World swaps s_DeltaTime for the step length and then restores it, so deltaTime is right in both
 * kinds of update, while time stays at the frame's value.
 */
namespace Norva.Engine;

/// <summary>Frame time as the frame loop sees it. Times are kept in double and read as float.</summary>
public static class Time
{
    internal static double s_Time, s_UnscaledTime, s_Realtime;
    internal static float s_DeltaTime, s_UnscaledDeltaTime;
    internal static int s_FrameCount;
    private static float s_TimeScale = 1f;

    public static float time => (float)s_Time;
    public static double timeAsDouble => s_Time;
    public static float unscaledTime => (float)s_UnscaledTime;
    public static double unscaledTimeAsDouble => s_UnscaledTime;
    public static float deltaTime => s_DeltaTime;
    public static float unscaledDeltaTime => s_UnscaledDeltaTime;
    public static int frameCount => s_FrameCount;
    public static float realtimeSinceStartup => (float)s_Realtime;
    public static double realtimeSinceStartupAsDouble => s_Realtime;
    private static float s_FixedDeltaTime = 0.02f;

    /// <summary>The length of one fixed step, in scaled seconds.</summary>
    public static float fixedDeltaTime
    {
        get => s_FixedDeltaTime;
        set
        {
            // Written as !(value > 0) so that NaN, which fails every comparison, is rejected too.
            if (!(value > 0) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), "A fixed step is a positive number of seconds.");
            s_FixedDeltaTime = value;
        }
    }

    /// <summary>0 freezes scaled time, scaled waits and everything driven by them.</summary>
    public static float timeScale
    {
        get => s_TimeScale;
        set
        {
            if (value < 0 || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), "Time scale must be 0 or more.");
            s_TimeScale = value;
        }
    }

    /// <summary>
    /// The scale and fixed step must match their field initialisers, so a second engine starts like
    /// the first.
    /// </summary>
    internal static void Reset()
    {
        s_Time = s_UnscaledTime = s_Realtime = 0;
        s_DeltaTime = s_UnscaledDeltaTime = 0;
        s_FrameCount = 0;
        s_TimeScale = 1f;
        s_FixedDeltaTime = 0.02f;
    }

    internal static void Advance(float unscaledDelta, double realtime)
    {
        s_FrameCount++;
        s_UnscaledDeltaTime = unscaledDelta;
        // Uses the scale in force now, so a change made during a frame shows from the next one:
        // 0.02 s at scale 0.5 adds 0.01 to scaled time.
        s_DeltaTime = unscaledDelta * s_TimeScale;
        s_UnscaledTime += unscaledDelta;
        s_Time += s_DeltaTime;
        // Taken from the clock, not summed, so it can differ from unscaled time.
        s_Realtime = realtime;
    }
}
