/*
 * Copies the profiler's byte counters into properties as megabytes on each Update call; before the
 * first call they read 0.
 */
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>The engine's memory counters in megabytes, read every frame.</summary>
public sealed class MemoryStatsSampler
{
    /// <summary>
    /// 1024 * 1024 as a float, so the divisions keep their fraction: 1572864 bytes gives 1.5.
    /// </summary>
    private const float Megabyte = 1048576f;

    public float AllocatedRam { get; private set; }
    public float ReservedRam { get; private set; }
    public float UnusedReservedRam { get; private set; }
    public float AllocatedMonoRam { get; private set; }
    public float ReservedMonoRam { get; private set; }

    /// <summary>
    /// Neither time argument affects the result.
    /// </summary>
    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        AllocatedRam = Profiler.GetTotalAllocatedMemoryLong() / Megabyte;
        ReservedRam = Profiler.GetTotalReservedMemoryLong() / Megabyte;
        UnusedReservedRam = Profiler.GetTotalUnusedReservedMemoryLong() / Megabyte;
        AllocatedMonoRam = Profiler.GetMonoUsedSizeLong() / Megabyte;
        ReservedMonoRam = Profiler.GetMonoHeapSizeLong() / Megabyte;
    }
}
