using System.Diagnostics;

namespace Norva.Bench;

/// <summary>A small timing harness: warm up, then take the median of several timed rounds.</summary>
public static class Harness
{
    /// <remarks>The warm-up runs for a while rather than a few rounds, so the measured code is fully optimised.</remarks>
    public static double MedianNanoseconds(Action round, int rounds = 15, double warmupSeconds = 1.5)
    {
        long warmupStart = Stopwatch.GetTimestamp();
        do round();
        while (Stopwatch.GetElapsedTime(warmupStart).TotalSeconds < warmupSeconds);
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
}
