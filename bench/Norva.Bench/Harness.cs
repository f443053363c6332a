using System.Diagnostics;

namespace Norva.Bench;

/// <summary>A small timing harness: warm up, then take the median of several timed rounds.</summary>
public static class Harness
{
    public const string SmallSwitch = "--small";
    private const double SmallWarmupSeconds = 0.05;

    /// <summary>Small sizes and short warm-ups: a run that shows each benchmark finishes, not how fast.</summary>
    public static bool Small { get; set; }

    /// <summary><paramref name="full"/> normally, <paramref name="small"/> on a small run.</summary>
    public static int Size(int full, int small) => Small ? small : full;

    /// <summary>Warm-up time: long enough for the JIT to replace the first code by optimised code.</summary>
    public static double WarmupSeconds(double full) => Small ? Math.Min(full, SmallWarmupSeconds) : full;

    /// <summary>Runs <paramref name="round"/> for about <paramref name="seconds"/> (and at least once).</summary>
    public static void WarmUp(Action round, double seconds)
    {
        long start = Stopwatch.GetTimestamp();
        do round();
        while (Stopwatch.GetElapsedTime(start).TotalSeconds < WarmupSeconds(seconds));
    }

    /// <remarks>The warm-up runs for a while rather than a few rounds, so the measured code is fully optimised.</remarks>
    public static double MedianNanoseconds(Action round, int rounds = 15, double warmupSeconds = 1.5)
    {
        WarmUp(round, warmupSeconds);
        if (Small)
            rounds = Math.Min(rounds, 3);
        var samples = new double[rounds];
        for (int i = 0; i < rounds; i++)
        {
            long start = Stopwatch.GetTimestamp();
            round();
            samples[i] = Stopwatch.GetElapsedTime(start).TotalNanoseconds;
        }
        Array.Sort(samples);
        return samples[rounds / 2];
    }

    /// <summary>Bytes this thread allocates in one call of <paramref name="call"/>.</summary>
    public static long AllocatedBytes(Action call)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
