using Norva.Engine;

namespace Norva.Runtime;

/// <summary>Sorts the machine into a performance tier from its graphics vendor, processor count and
/// memory, and applies the quality preset of a tier.</summary>
public static class DevicePerformance
{
    private const int IntelVendorId = 0x8086;

    /// <summary>The tier of this machine against the launcher's Android thresholds.</summary>
    public static DevicePerformanceLevel GetDevicePerformanceLevel()
    {
        LauncherComponent? launcher = NorvaComponentsGroup.GetComponent<LauncherComponent>();
        DevicePerformanceData thresholds = launcher?.AndroidPerformance ?? new DevicePerformanceData(4, 6000, 2000, 8000, 4000);
        int graphicsMemory = ReadGraphicsMemoryMB() ?? launcher?.GraphicsMemorySize ?? LauncherComponent.DefaultGraphicsMemorySize;
        return GetDevicePerformanceLevel(thresholds, ReadGraphicsVendorId(), Environment.ProcessorCount, graphicsMemory, ReadSystemMemoryMB());
    }

    internal static DevicePerformanceLevel GetDevicePerformanceLevel(DevicePerformanceData t, int vendorId, int processorCount,
        int graphicsMemoryMB, int systemMemoryMB)
    {
        if (vendorId == IntelVendorId || processorCount <= t.ProcessorCount)
            return DevicePerformanceLevel.Low;
        if (graphicsMemoryMB >= t.GraphicsMemorySizeHighBase && systemMemoryMB >= t.SystemMemorySizeHighBase)
            return DevicePerformanceLevel.High;
        if (graphicsMemoryMB < t.GraphicsMemorySizeMidBase)
            return DevicePerformanceLevel.Low;
        return systemMemoryMB >= t.SystemMemorySizeMidBase ? DevicePerformanceLevel.Mid : DevicePerformanceLevel.Low;
    }

    public static void ModifyQualitySettingsBasedOnPerformanceLevel() => SetQualitySettings((QualityLevel)GetDevicePerformanceLevel());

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

    public static void ModifyQualityLevelsBasedOnPerformanceLevel(int lowQuality, int midQuality, int highQuality)
    {
        DeviceQualitySettings.QualityLevelIndex = GetDevicePerformanceLevel() switch
        {
            DevicePerformanceLevel.High => highQuality,
            DevicePerformanceLevel.Mid => midQuality,
            _ => lowQuality,
        };
    }

    public static Color GetDevicePerformanceLevelColor(int level) => level switch
    {
        (int)DevicePerformanceLevel.Low => new Color(137 / 255f, 0, 164 / 255f, 1),
        (int)DevicePerformanceLevel.Mid => new Color(1, 235 / 255f, 41 / 255f, 1),
        (int)DevicePerformanceLevel.High => new Color(0, 130 / 255f, 26 / 255f, 1),
        _ => new Color(1, 0, 0, 1),
    };

    // ---- The machine ----

    private static IEnumerable<string> GraphicsDevices()
    {
        const string drm = "/sys/class/drm";
        if (!Directory.Exists(drm))
            return [];
        try { return Directory.GetDirectories(drm, "card*").Where(d => !System.IO.Path.GetFileName(d).Contains('-')).Order(StringComparer.Ordinal); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return []; }
    }

    private static string? ReadDeviceFile(string card, string name)
    {
        try
        {
            string path = System.IO.Path.Combine(card, "device", name);
            return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The PCI vendor of the first graphics device; 0 when the machine does not tell.</summary>
    internal static int ReadGraphicsVendorId()
    {
        foreach (string card in GraphicsDevices())
        {
            string? text = ReadDeviceFile(card, "vendor");
            if (text != null && text.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && int.TryParse(text.AsSpan(2), System.Globalization.NumberStyles.HexNumber, null, out int id))
                return id;
        }
        return 0;
    }

    /// <summary>Dedicated graphics memory where the driver reports it; null elsewhere.</summary>
    internal static int? ReadGraphicsMemoryMB()
    {
        foreach (string card in GraphicsDevices())
        {
            if (long.TryParse(ReadDeviceFile(card, "mem_info_vram_total"), out long bytes) && bytes > 0)
                return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
        }
        return null;
    }

    internal static int ReadSystemMemoryMB()
        => (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024));
}
