/*
 * Grades the machine as Low, Mid or High and turns that grade into rendering settings. The public
 * grading call gathers thresholds and hardware figures, then hands them to an overload that only
 * compares numbers. Grades are recomputed on each call, not cached. A grade can be applied as a
 * fixed preset or as one of three quality indexes supplied by the caller; both routes write to
 * DeviceQualitySettings.
 */
using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Sorts the machine into a performance tier from its graphics vendor, processor count and
/// memory (as the engine's device part reports them), and applies the quality preset of a tier.</summary>
public static class DevicePerformance
{
    /// <summary>The tier of this machine against the launcher's Android thresholds.</summary>
    public static DevicePerformanceLevel GetDevicePerformanceLevel()
    {
        LauncherComponent? launcher = Services.Launcher;
        // Without a launcher the same Android defaults apply, so grading also works before that
        // service exists.
        DevicePerformanceData thresholds = launcher?.AndroidPerformance ?? new DevicePerformanceData(4, 6000, 2000, 8000, 4000);
        IDeviceInfo device = World.Current.Parts.Device;
        // A device part that does not know its graphics memory leaves the launcher's figure.
        int graphicsMemory = device.GraphicsMemorySize > 0 ? device.GraphicsMemorySize : launcher?.GraphicsMemorySize ?? LauncherComponent.DefaultGraphicsMemorySize;
        bool intel = device.GraphicsDeviceVendor.Contains("Intel", StringComparison.OrdinalIgnoreCase);
        return GetDevicePerformanceLevel(thresholds, intel, device.ProcessorCount, graphicsMemory, device.SystemMemorySize);
    }

    internal static DevicePerformanceLevel GetDevicePerformanceLevel(DevicePerformanceData t, bool intelGraphics, int processorCount,
        int graphicsMemoryMB, int systemMemoryMB)
    {
        // The processor limit is inclusive: with a threshold of 4, a 4-processor machine is Low
        // however much memory it has.
        if (intelGraphics || processorCount <= t.ProcessorCount)
            return DevicePerformanceLevel.Low;
        // High needs both memory sizes. With the default thresholds, 8 processors, 8192 MB
        // graphics and 6000 MB system memory miss High (6000 < 8000), pass the 2000 graphics floor
        // and end as Mid (6000 >= 4000).
        if (graphicsMemoryMB >= t.GraphicsMemorySizeHighBase && systemMemoryMB >= t.SystemMemorySizeHighBase)
            return DevicePerformanceLevel.High;
        if (graphicsMemoryMB < t.GraphicsMemorySizeMidBase)
            return DevicePerformanceLevel.Low;
        return systemMemoryMB >= t.SystemMemorySizeMidBase ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
    }

    /// <summary>
    /// The cast carries the number across, so both enums must give a tier the same value.
    /// </summary>
    public static void ModifyQualitySettingsBasedOnPerformanceLevel() => SetQualitySettings((QualityLevel)GetDevicePerformanceLevel());

    /// <summary>
    /// A level outside the three cases changes nothing.
    /// </summary>
    public static void SetQualitySettings(QualityLevel level)
    {
        switch (level)
        {
            case QualityLevel.Low:
                Apply(2, 0, false, false, false, 0, 0);
                DeviceQualitySettings.MasterTextureLimit = 1;
                break;
            case QualityLevel.Mid:
                Apply(4, 2, false, true, true, 1, 2);
                break;
            case QualityLevel.High:
                Apply(4, 8, true, true, true, 2, 2);
                break;
        }
    }

    private static void Apply(int lights, int antiAliasing, bool softParticles, bool reflectionProbes, bool billboards, int shadows, int vSync)
    {
        DeviceQualitySettings.PixelLightCount = lights;
        DeviceQualitySettings.AntiAliasing = antiAliasing;
        DeviceQualitySettings.SoftParticles = softParticles;
        DeviceQualitySettings.RealtimeReflectionProbes = reflectionProbes;
        DeviceQualitySettings.BillboardsFaceCameraPosition = billboards;
        DeviceQualitySettings.Shadows = shadows;
        DeviceQualitySettings.VSyncCount = vSync;
    }

    /// <summary>
    /// Records the caller's index for the current tier; the fallback arm serves Low.
    /// </summary>
    public static void ModifyQualityLevelsBasedOnPerformanceLevel(int lowQuality, int midQuality, int highQuality)
    {
        DeviceQualitySettings.QualityLevelIndex = GetDevicePerformanceLevel() switch
        {
            DevicePerformanceLevel.High => highQuality,
            DevicePerformanceLevel.Mid => midQuality,
            _ => lowQuality,
        };
    }

    /// <summary>
    /// Channels run from 0 to 1, hence the division by 255; an unknown level gives opaque red.
    /// </summary>
    public static Color GetDevicePerformanceLevelColor(int level) => level switch
    {
        (int)DevicePerformanceLevel.Low => new Color(137 / 255f, 0, 164 / 255f, 1),
        (int)DevicePerformanceLevel.Mid => new Color(1, 235 / 255f, 41 / 255f, 1),
        (int)DevicePerformanceLevel.High => new Color(0, 130 / 255f, 26 / 255f, 1),
        _ => new Color(1, 0, 0, 1),
    };
}
