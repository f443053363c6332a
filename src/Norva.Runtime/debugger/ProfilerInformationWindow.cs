/*
 * Lists the profiler's switches and memory counters as pairs of label and text. GetRows reads them
 * afresh on each call and appends to the list it is given without clearing it. Byte counts are
 * formatted by GetByteSizeString, and the plain flags and the area count by Text.
 */
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>"Profiler/Summary": the profiler's switches and memory counters.</summary>
public sealed class ProfilerInformationWindow : InformationWindowBase
{
    public override string Title => "<b>Profiler Information</b>";

    public override void GetRows(List<KeyValuePair<string, string>> rows)
    {
        rows.Add(new("Supported", Text(Profiler.supported)));
        rows.Add(new("Enabled", Text(Profiler.enabled)));
        // The log file is named only while binary logging is on, as in "True, " followed by its
        // name; otherwise the row is just "False".
        rows.Add(new("Enable Binary Log", Profiler.enableBinaryLog ? Txt.Format("True, {0}", Profiler.logFile) : "False"));
        rows.Add(new("Area Count", Text(Profiler.areaCount)));
        rows.Add(new("Max Used Memory", GetByteSizeString(Profiler.maxUsedMemory)));
        rows.Add(new("Mono Used Size", GetByteSizeString(Profiler.GetMonoUsedSizeLong())));
        rows.Add(new("Mono Heap Size", GetByteSizeString(Profiler.GetMonoHeapSizeLong())));
        rows.Add(new("Used Heap Size", GetByteSizeString(Profiler.usedHeapSizeLong)));
        rows.Add(new("Total Allocated Memory", GetByteSizeString(Profiler.GetTotalAllocatedMemoryLong())));
        rows.Add(new("Total Reserved Memory", GetByteSizeString(Profiler.GetTotalReservedMemoryLong())));
        rows.Add(new("Total Unused Reserved Memory", GetByteSizeString(Profiler.GetTotalUnusedReservedMemoryLong())));
        rows.Add(new("Allocated Memory For Graphics Driver", GetByteSizeString(Profiler.GetAllocatedMemoryForGraphicsDriver())));
        rows.Add(new("Temp Allocator Size", GetByteSizeString(Profiler.GetTempAllocatorSize())));
    }
}
