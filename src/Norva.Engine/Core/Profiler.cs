using System.Diagnostics;

namespace Norva.Engine;

/// <summary>Memory counters of the runtime and the process, and the size estimate of one engine object.</summary>
/// <remarks>The process counters are read by a timer every half second, so a frame that asks for them allocates nothing;
/// the managed-heap counters are read live.</remarks>
public static class Profiler
{
    private static long s_WorkingSet, s_Private, s_Peak, s_Committed;
    private static Timer? s_Timer;
    private static readonly object s_Lock = new();

    public static bool supported => true;
    public static bool enabled { get; set; } = true;
    public static bool enableBinaryLog => false;
    public static string logFile => "";
    /// <summary>Kinds of measurements this profiler has: managed heap, process memory, objects.</summary>
    public static int areaCount => 3;

    /// <summary>Managed memory in use (live objects and garbage not yet collected).</summary>
    public static long GetMonoUsedSizeLong() => GC.GetTotalMemory(false);

    /// <summary>Memory the managed heap has committed.</summary>
    public static long GetMonoHeapSizeLong() { Start(); return Math.Max(Interlocked.Read(ref s_Committed), GC.GetTotalMemory(false)); }

    public static long usedHeapSizeLong => GetMonoUsedSizeLong();

    /// <summary>Memory the process has in use (its resident set).</summary>
    public static long GetTotalAllocatedMemoryLong() { Start(); return Interlocked.Read(ref s_WorkingSet); }

    /// <summary>Memory the process has reserved for itself (its private bytes).</summary>
    public static long GetTotalReservedMemoryLong() { Start(); return Math.Max(Interlocked.Read(ref s_Private), Interlocked.Read(ref s_WorkingSet)); }

    public static long GetTotalUnusedReservedMemoryLong() => Math.Max(0, GetTotalReservedMemoryLong() - GetTotalAllocatedMemoryLong());

    /// <summary>The largest resident set seen.</summary>
    public static long maxUsedMemory { get { Start(); return Interlocked.Read(ref s_Peak); } }

    /// <summary>Textures as the graphics driver holds them: four bytes a pixel of every loaded texture.</summary>
    public static long GetAllocatedMemoryForGraphicsDriver()
    {
        long total = 0;
        foreach (Object o in ObjectRegistry.OfType(typeof(Texture2D)))
            total += (long)((Texture2D)o).width * ((Texture2D)o).height * 4;
        return total;
    }

    /// <summary>There is no frame allocator here.</summary>
    public static long GetTempAllocatorSize() => 0;

    /// <summary>An estimate of what one object holds: its pixels, bytes or samples, else a small fixed record.</summary>
    public static long GetRuntimeMemorySizeLong(Object? obj)
    {
        if (obj is null) return 0;
        long header = 64 + 2L * obj.name.Length;
        return obj switch
        {
            Texture2D t => header + (long)t.width * t.height * 4 + t.EncodedData.LongLength,
            TextAsset a => header + a.bytes.LongLength,
            AudioClip c => header + c.Data.LongLength,
            Font f => header + f.Data.LongLength,
            GameObject g => header + 48L * g.ComponentList.Count,
            _ => header,
        };
    }

    private static void Start()
    {
        if (s_Timer != null) return;
        lock (s_Lock)
        {
            if (s_Timer != null) return;
            Sample(null);
            s_Timer = new Timer(Sample, null, 500, 500);
        }
    }

    private static void Sample(object? _)
    {
        try
        {
            using Process p = Process.GetCurrentProcess();
            long ws = p.WorkingSet64;
            Interlocked.Exchange(ref s_WorkingSet, ws);
            Interlocked.Exchange(ref s_Private, p.PrivateMemorySize64);
            if (ws > Interlocked.Read(ref s_Peak)) Interlocked.Exchange(ref s_Peak, ws);
            GCMemoryInfo info = GC.GetGCMemoryInfo();
            Interlocked.Exchange(ref s_Committed, info.TotalCommittedBytes);
        }
        catch (Exception e) when (e is InvalidOperationException or PlatformNotSupportedException or System.ComponentModel.Win32Exception) { }
    }
}
