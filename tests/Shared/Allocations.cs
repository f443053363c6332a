using System.Numerics;
using Norva.Engine;

namespace Norva.Testing;

/// <summary>Bytes allocated on this thread, as the garbage goals count them.</summary>
public static class Allocations
{
    private static object? s_Kept;

    /// <summary>The least that <paramref name="run"/> allocates over <paramref name="windows"/> runs: a once-off
    /// first use elsewhere in the process lands in one of them, not in all.</summary>
    public static long Least(int windows, Action run)
    {
        long least = long.MaxValue;
        for (int window = 0; window < windows; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }

    /// <summary>What a drag event hands the sample game's script, its to keep and so new every event: one gesture
    /// record and the two 3-vectors of its argument table, and the record's position that the script reads (the exact
    /// screen point: the world point, made through the camera, can differ in its last digit), as the bridge boxes
    /// them (counted the second time, so that loading the types is not).</summary>
    public static long HandedByADragEvent()
    {
        static void Make()
        {
            s_Kept = new Gesture();
            s_Kept = (object)Vector3.UnitX;
            s_Kept = (object)Vector3.UnitY;
            s_Kept = (object)Vector2.UnitX;
            s_Kept = null;
        }
        Make();
        long before = GC.GetAllocatedBytesForCurrentThread();
        Make();
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }
}
