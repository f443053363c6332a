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

    /// <summary>Interleaved rounds of a baseline and of ours, so neither profits from what the other has just
    /// warmed, each going first in every other round (one left work behind, such as a presented frame still
    /// being drawn, that the other would pay for); the median times and the bytes each allocated per round on
    /// every thread. <paramref name="prepare"/> runs before each pair, untimed.</summary>
    public static (double Ours, double Base, long AllocatedOurs, long AllocatedBase) Interleave(int rounds, Action ours, Action baseline, Action? prepare = null)
        => Interleave(rounds, ours, baseline, prepare, settle: null);

    /// <summary>As above; <paramref name="settle"/> also runs, untimed, before each timed run, for work one leaves
    /// behind that only the other would pay for (dirty file pages that only ours flushes to disk).</summary>
    public static (double Ours, double Base, long AllocatedOurs, long AllocatedBase) Interleave(int rounds, Action ours, Action baseline, Action? prepare, Action? settle)
    {
        var mine = new List<double>();
        var theirs = new List<double>();
        long allocatedOurs = 0, allocatedBase = 0;
        for (int i = 0; i < rounds; i++)
        {
            prepare?.Invoke();
            bool baseFirst = (i & 1) == 0;
            settle?.Invoke();
            long before = GC.GetTotalAllocatedBytes(true);
            (baseFirst ? theirs : mine).Add(Elapsed(baseFirst ? baseline : ours));
            long middle = GC.GetTotalAllocatedBytes(true);
            settle?.Invoke();
            long resumed = GC.GetTotalAllocatedBytes(true);
            (baseFirst ? mine : theirs).Add(Elapsed(baseFirst ? ours : baseline));
            long after = GC.GetTotalAllocatedBytes(true);
            allocatedBase += baseFirst ? middle - before : after - resumed;
            allocatedOurs += baseFirst ? after - resumed : middle - before;
        }
        PrintSpread("ours", mine);
        PrintSpread("baseline", theirs);
        return (mine.Order().ElementAt(rounds / 2), theirs.Order().ElementAt(rounds / 2), allocatedOurs / rounds, allocatedBase / rounds);
    }

    /// <summary>Stops the benchmark when there is no display for its window half (run it under xvfb-run).</summary>
    public static void RequireDisplay(string what)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            throw CannotMeasure(what + " needs a display (run under xvfb-run)");
    }

    /// <summary>Stops the benchmark: it could not measure what it is for.</summary>
    public static NotMeasuredException CannotMeasure(string why) => new(why);

    /// <summary>One line of min, median and max, so a single noisy round is not read as the result.</summary>
    public static void PrintSpread(string label, IReadOnlyCollection<double> nanoseconds)
    {
        if (nanoseconds.Count == 0) return;
        double[] sorted = nanoseconds.Order().ToArray();
        Console.WriteLine($"    {label}: min {Format(sorted[0])}, median {Format(sorted[sorted.Length / 2])}, max {Format(sorted[^1])} over {sorted.Length} rounds");
    }

    private static string Format(double ns) => ns >= 1e6 ? $"{ns / 1e6:F3} ms" : ns >= 1e3 ? $"{ns / 1e3:F2} us" : $"{ns:F0} ns";

    private static double Elapsed(Action round)
    {
        long start = Stopwatch.GetTimestamp();
        round();
        return Stopwatch.GetElapsedTime(start).TotalNanoseconds;
    }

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
        PrintSpread("rounds", samples);
        return samples[rounds / 2];
    }

    /// <summary>Bytes this thread allocates in one call of <paramref name="call"/>.</summary>
    public static long AllocatedBytes(Action call)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        call();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Has the disk write out every file page still waiting (between timed runs that write files).</summary>
    public static void FlushDisk() => sync();

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern void sync();
}
