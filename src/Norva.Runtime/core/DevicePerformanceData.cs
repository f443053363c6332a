/*
 * Holds the limits that DevicePerformance compares a machine against, with one set per platform
 * kept by the launcher.
 */
namespace Norva.Runtime;

/// <summary>Device-tier thresholds: processor count and memory sizes in megabytes.</summary>
[Serializable]
public class DevicePerformanceData
{
    /// <summary>
    /// Machines with this many processors or fewer are Low.
    /// </summary>
    public int ProcessorCount;
    public int GraphicsMemorySizeHighBase;
    public int GraphicsMemorySizeMidBase;
    public int SystemMemorySizeHighBase;
    public int SystemMemorySizeMidBase;

    /// <summary>
    /// Five integers in a row are easily swapped: graphics precedes system memory, and High
    /// precedes Mid.
    /// </summary>
    public DevicePerformanceData(int processorCount, int graphicsMemorySizeHighBase, int graphicsMemorySizeMidBase,
        int systemMemorySizeHighBase, int systemMemorySizeMidBase)
    {
        ProcessorCount = processorCount;
        GraphicsMemorySizeHighBase = graphicsMemorySizeHighBase;
        GraphicsMemorySizeMidBase = graphicsMemorySizeMidBase;
        SystemMemorySizeHighBase = systemMemorySizeHighBase;
        SystemMemorySizeMidBase = systemMemorySizeMidBase;
    }
}
